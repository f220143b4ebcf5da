/*
 * Pins down the text form of the control settings: what is written, what is read back, and which
 * warning an unusable entry earns. Most checks send text through Parse, which pairs the settings
 * read with the warnings reported on the way, and compare them with settings built from the
 * defaults by With calls. Two theories draw their rows from the tables declared above them, while
 * the facts sweep number ranges and key lists. It all runs in memory, with no game started and no
 * file touched.
 */
using SkyQuarry.Engine.Input;
using SkyQuarry.Game.Controls;

namespace SkyQuarry.Game.Tests.Controls;

public class ControlSettingsTests
{
    /// <summary>
    /// The starting point of nearly every expectation. The With calls return the changed settings,
    /// and the tests rely on this shared instance staying as it is.
    /// </summary>
    private static readonly ControlSettings D = ControlSettings.Default;

    /// <summary>
    /// The list's own Add serves as the warning callback, so the warnings stand in the order in
    /// which the parser reports them.
    /// </summary>
    private static (ControlSettings Settings, List<string> Warnings) Parse(string text)
    {
        var warnings = new List<string>();
        return (ControlSettings.Parse(text, warnings.Add), warnings);
    }

    /// <summary>
    /// The first string only labels the row in the test output. In "keys exchanged" fire takes Z,
    /// the scope's default, so the scope receives Space and both changed keys have to survive the
    /// trip.
    /// </summary>
    public static TheoryData<string, ControlSettings> RoundTrips => new()
    {
        { "defaults", D },
        { "every setting changed", D.WithSensitivity(0.37f).WithInvertVertical(true).WithDragSensitivity(2.35f).WithKey(ControlAction.Fire, Key.Digit1).WithKey(ControlAction.Scope, Key.LeftBracket).WithKey(ControlAction.MouseLook, Key.Shift) },
        { "keys exchanged", D.WithKey(ControlAction.Fire, Key.Z) },
        { "an action with no key", D.WithKey(ControlAction.ZoomOut, Key.None).WithSensitivity(5) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void The_text_form_gives_back_the_same_controls_and_the_same_text(string _, ControlSettings settings)
    {
        var text = settings.ToText();
        var (read, warnings) = Parse(text);
        Assert.Empty(warnings);
        Assert.Equal(settings, read);
        // Comparing the texts as well catches anything ToText writes that equality of the settings
        // would overlook.
        Assert.Equal(text, read.ToText());
    }

    [Fact]
    public void Every_sensitivity_the_text_can_hold_reads_back_exactly()
    {
        // Counting in whole hundredths reaches each two-decimal value from 0.10 to 5.00 without
        // the drift that repeatedly adding 0.01f would build up.
        for (var hundredths = 10; hundredths <= 500; hundredths++)
        {
            var settings = D.WithSensitivity(hundredths / 100f);
            var read = Parse(settings.ToText()).Settings;
            Assert.Equal(settings.Sensitivity, read.Sensitivity);
            // The comparison is exact, without a tolerance. The first check ties the value read to
            // the value set, and this one ties it to a rounding worked out apart from the
            // settings, so an error shared by writer and reader still shows.
            Assert.Equal(MathF.Round(hundredths / 100f, 2), read.Sensitivity);
        }
        // Drag sensitivity has its own, narrower range, 0.25 to 4.00.
        for (var hundredths = 25; hundredths <= 400; hundredths++)
        {
            var settings = D.WithDragSensitivity(hundredths / 100f);
            Assert.Equal(MathF.Round(hundredths / 100f, 2), Parse(settings.ToText()).Settings.DragSensitivity);
        }
    }

    [Fact]
    public void The_defaults_are_the_keys_the_game_always_had_and_the_text_says_so()
    {
        // The expected keys stand in the order of ControlSettings.Actions: fire, zoom in, zoom
        // out, mouse-look, scope. The text lists its key lines in the same order.
        Assert.Equal([Key.Space, Key.Plus, Key.Minus, Key.M, Key.Z], ControlSettings.Actions.ToArray().Select(D.KeyOf));
        Assert.Equal((1f, false, 1f), (D.Sensitivity, D.InvertVertical, D.DragSensitivity));
        var lines = D.ToText().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the leading block of # lines is measured here. The exact comparison below skips
        // just that block, so a comment among the settings would fail it.
        Assert.All(lines.TakeWhile(l => l.StartsWith('#')), l => Assert.True(l.Length <= 120, l));
        Assert.Equal(
            ["mouse_sensitivity = 1.0", "invert_vertical = off", "drag_sensitivity = 1.0", "fire = Space", "zoom_in = Plus", "zoom_out = Minus", "mouse_look = M", "scope = Z"],
            lines.SkipWhile(l => l.StartsWith('#')));
        Assert.Equal("Space fire · right button or Z scope · wheel, + / - zoom · M mouse-look", ControlsHint.Summary(D));
    }

    /// <summary>
    /// Each row holds a label, the text, the settings expected and a fragment of each warning in
    /// order; an empty array demands silence. Expected settings clear a key before handing it on,
    /// because WithKey would otherwise exchange the two: without Key.None first, mouse_look would
    /// end up with Space. Where zoom_in has taken Space, fire is refused it and has no default left
    /// to keep, so it ends without a key, in one warning. With 59 letters before an emoji, a cut
    /// after 60 UTF-16 units would split its surrogate pair.
    /// </summary>
    public static TheoryData<string, string, ControlSettings, string[]> Entries => new()
    {
        { "comments, blank lines, any case, CRLF, aliases", "# mine\r\n\r\nFIRE = q\r\n  Zoom_In=  =  \r\nzoom_out = -\r\nmouse_look = 1\r\ninvert_vertical = YES\r\nmouse_sensitivity = 0.5\r\n",
            D.WithKey(ControlAction.Fire, Key.Q).WithKey(ControlAction.MouseLook, Key.Digit1).WithInvertVertical(true).WithSensitivity(0.5f), [] },
        { "an unknown setting", "jump = J\nfire = E", D.WithKey(ControlAction.Fire, Key.E), ["line 1: there is no setting \"jump\""] },
        { "a line that is no setting", "fire Space", D, ["line 1 is not \"name = value\""] },
        { "an unknown key", "fire = Hyperspace", D, ["line 1: fire = \"Hyperspace\": no key of that name; fire keeps Space"] },
        { "Escape", "fire = Escape", D, ["line 1: fire = \"Escape\": Escape is the back key and cannot be bound; fire keeps Space"] },
        { "a window key", "scope = f11", D, ["line 1: scope = \"f11\": F11 is the window's own key and cannot be bound; scope keeps Z"] },
        { "a key of a later action's default", "fire = M", D.WithKey(ControlAction.MouseLook, Key.None).WithKey(ControlAction.Fire, Key.M), ["mouse_look has no key, as its default M is bound to fire"] },
        { "one key for two actions", "fire = Q\nscope = Q", D.WithKey(ControlAction.Fire, Key.Q), ["line 2: scope = \"Q\": Q is bound to fire already; scope keeps Z"] },
        { "one key for two, the later's default taken", "zoom_in = Space\nfire = Space",
            D.WithKey(ControlAction.Fire, Key.None).WithKey(ControlAction.ZoomIn, Key.Space), ["line 2: fire = \"Space\": Space is bound to zoom_in already; fire has no key, as its default Space is bound to zoom_in"] },
        { "told in the order of the lines", "fire = Escape\nwind = 3\nfire = Q", D, ["line 1: fire = \"Escape\"", "line 2: there is no setting", "line 3: \"fire\" is set twice"] },
        { "a setting given twice", "fire = Q\nfire = E", D.WithKey(ControlAction.Fire, Key.Q), ["line 2: \"fire\" is set twice; the first one counts"] },
        { "no key on purpose", "zoom_out = none", D.WithKey(ControlAction.ZoomOut, Key.None), [] },
        { "a sensitivity that is no number", "mouse_sensitivity = fast", D, ["mouse_sensitivity \"fast\" is not a number from 0.1 to 5.0; it stays 1.0"] },
        { "a sensitivity out of range", "mouse_sensitivity = 9", D, ["mouse_sensitivity \"9\" is not a number"] },
        { "a sensitivity that is not finite", "mouse_sensitivity = NaN", D, ["mouse_sensitivity \"NaN\" is not a number"] },
        { "a drag sensitivity in range", "drag_sensitivity = 0.25\nmouse_sensitivity = 3", D.WithDragSensitivity(0.25f).WithSensitivity(3), [] },
        { "a drag sensitivity out of range", "drag_sensitivity = 0.2", D, ["drag_sensitivity \"0.2\" is not a number from 0.25 to 4.0; it stays 1.0"] },
        { "a drag sensitivity that is no number", "drag_sensitivity = Infinity\ndrag_sensitivity = 2", D, ["drag_sensitivity \"Infinity\" is not a number", "line 2: \"drag_sensitivity\" is set twice"] },
        { "an inversion that is neither", "invert_vertical = sometimes", D, ["invert_vertical \"sometimes\" is neither on nor off"] },
        { "control characters are not written out", "fire = \u001b[31m", D, ["fire = \"\\u001b[31m\": no key of that name"] },
        { "a long value cut short between characters, not through an emoji", "fire = " + new string('a', 59) + "😀😀",
            D, [$"fire = \"{new string('a', 59)}…\": no key of that name"] },
        { "a long name cut short before an accented letter", new string('b', 59) + "e\u0301 = Q",
            D, [$"there is no setting \"{new string('b', 59)}…\""] },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void What_cannot_be_used_falls_back_alone_with_one_warning_each(string _, string text, ControlSettings expected, string[] warned)
    {
        var (read, warnings) = Parse(text);
        Assert.Equal(expected, read);
        // The counts are compared first, so a surplus warning fails the row and the loop below
        // cannot index past the end.
        Assert.Equal(warned.Length, warnings.Count);
        for (var i = 0; i < warned.Length; i++) Assert.Contains(warned[i], warnings[i], StringComparison.Ordinal);
    }

    [Fact]
    public void Binding_a_taken_key_exchanges_the_two_keys_and_reserved_keys_cannot_be_bound()
    {
        // The scope takes Space from fire and fire gets the scope's former Z, so neither action is
        // left without a key.
        var swapped = D.WithKey(ControlAction.Scope, Key.Space);
        Assert.Equal((Key.Z, Key.Space), (swapped.KeyOf(ControlAction.Fire), swapped.KeyOf(ControlAction.Scope)));
        Assert.Equal(ControlAction.Scope, swapped.ActionOf(Key.Space));
        // WithKey and KeyNames.Bindable have to agree: a key that the one refuses with an
        // exception must not be offered by the other.
        foreach (var key in new[] { Key.Escape, Key.F11, Key.F12, Key.MouseLeft })
        {
            Assert.Throws<ArgumentException>(() => D.WithKey(ControlAction.Fire, key));
            Assert.DoesNotContain(key, KeyNames.Bindable.ToArray());
        }
        // Every key the panel can bind has a name the file reads back.
        foreach (var key in KeyNames.Bindable)
        {
            Assert.True(KeyNames.TryParse(KeyNames.Name(key), out var back) && back == key, key.ToString());
            // Captions must parse back too, which also means that no two bindable keys can share
            // one.
            Assert.True(KeyNames.TryParse(KeyNames.Caption(key), out back) && back == key, key.ToString());
        }
        Assert.True(Enum.GetValues<Key>().Length <= 64, "the desktop holds keys as 64 bits");
        // Set from code, a value out of range is clamped: 0 becomes 0.1 and 99 becomes 5. NaN
        // compares false with both limits, so it needs a case of its own and gives the default 1.
        // The parser differs: out of range in the text means a warning and the default.
        Assert.Equal([0.1f, 5f, 1f], new[] { 0f, 99f, float.NaN }.Select(s => D.WithSensitivity(s).Sensitivity));
    }
}
