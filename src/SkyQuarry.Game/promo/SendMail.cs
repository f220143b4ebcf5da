using System.Net;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// Feedback and rating: a prepared mail with the device's details in its body, the game's store page, and
/// a way to put its own panel away. Opening either records "RateUsRingsSet".
/// </summary>
public class SendMail : Behaviour
{
    public const string RatedKey = "RateUsRingsSet";
    public const string Subject = "Sky Quarry";
    public const string StorePage = "market://details?id=";

    /// <summary>Package id of the store listing opened for rating; left empty, the release setting when the panel is first shown.</summary>
    public string PackageName = "";

    /// <summary>Feedback mail address; empty takes the release setting.</summary>
    public string email = "";

    protected override void Awake()
    {
        var social = Locator.Settings(Runtime).Social;
        if (string.IsNullOrEmpty(PackageName)) PackageName = social.RatingPackageId;
        if (string.IsNullOrEmpty(email)) email = social.FeedbackMail;
    }

    public void EmailUs()
    {
        Runtime.Settings.SetInt(RatedKey, 1);
        var subject = MyEscapeURL(Subject);
        var body = MyEscapeURL(Body());
        Locator.Links(Runtime).Open("mailto:" + email + "?subject=" + subject + "&body=" + body);
    }

    /// <summary>The mail's body before escaping: where to write, then the game and the device.</summary>
    public string Body()
    {
        var device = Locator.Device(Runtime);
        var system = device.OperatingSystem.Split('/');
        var model = device.Model.Split(' ');
        var app = Runtime.Application;
        return new StringBuilder()
            .Append("Please Enter your message here\n\n\n\n________________________________\n\nGame Name:")
            .Append(app.ProductName)
            .Append("\n\n\nDevice details:\n\nBrand: ")
            .Append(model[0])
            // A model text with no space has no second piece: the line stays empty rather than failing the mail.
            .Append("\n\nModel: ")
            .Append(model.Length > 1 ? model[1] : "")
            .Append("\n\nAndroid Version: ")
            .Append(system[0])
            .Append("\n\nGame Version: ")
            .Append(app.Version)
            .Append("\n\n________________________________\n\n")
            .ToString();
    }

    /// <summary>Percent-encodes a form value as UTF-8, with spaces as "%20": mail apps show a "+" as it is.</summary>
    public string MyEscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20", StringComparison.Ordinal);

    public void GiveStar()
    {
        Runtime.Settings.SetInt(RatedKey, 1);
        Locator.Links(Runtime).Open(StorePage + PackageName);
    }

    public void HidePanel() => GameObject.SetActive(false);
}
