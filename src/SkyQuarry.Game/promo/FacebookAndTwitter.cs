using SkyQuarry.Engine;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Game.Promo;

/// <summary>
/// The menu's social buttons: the maker's Twitter or Facebook page, in the official app when the device has
/// it, otherwise on the web site. Ids and pages are release settings.
/// </summary>
public class FacebookAndTwitter : Behaviour
{
    public const string TwitterPackage = "com.twitter.android";
    public const string FacebookPackage = "com.facebook.katana";
    public const string TwitterAppLink = "twitter://user?user_id=";
    public const string FacebookAppLink = "fb://page/";

    public void Twitter()
    {
        var social = Locator.Settings(Runtime).Social;
        Open(checkPackageAppIsPresent(TwitterPackage) ? TwitterAppLink + social.TwitterAccountId : social.TwitterPage);
    }

    public void FacebookLike()
    {
        var social = Locator.Settings(Runtime).Social;
        Open(checkPackageAppIsPresent(FacebookPackage) ? FacebookAppLink + social.FacebookPageId : social.FacebookPage);
    }

    /// <summary>True when an installed package has exactly this id; a failed query counts as not installed.</summary>
    public bool checkPackageAppIsPresent(string package)
    {
        try
        {
            var installed = Locator.Packages(Runtime).InstalledPackages();
            for (var i = 0; i < installed.Count; i++)
            {
                if (string.Equals(installed[i], package, StringComparison.Ordinal)) return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Runtime.Log.Error("exception" + e.Message);
            return false;
        }
    }

    /// <summary>Launches an installed app; one without a launch intent is a log line and nothing more.</summary>
    public void StartPackage(string package)
    {
        try
        {
            Locator.Packages(Runtime).Start(package);
        }
        catch (Exception e)
        {
            Runtime.Log.Error("exception" + e.Message);
        }
    }

    private void Open(string url) => Locator.Links(Runtime).Open(url);
}
