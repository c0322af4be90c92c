/*
 * Measures the texts of a running game, compares the prefab templates with the text table, and
 * switches the language while screens are up. For the measuring, GameDriver brings up one screen
 * after another, Check gathers the visible texts under the UI roots, and CheckLine tests each
 * against its box and the font. Findings collect in one set that is asserted at the end, so a
 * single run reports them together. Keyed supplies the template test with its pairs of words and
 * key.
 */
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;
using Granwalk.Sdks;
using Granwalk.Sdks.Views;

namespace Granwalk.Game.Tests;

/// <summary>
/// The game's texts in both languages: each one shown fits its box in the font the window draws with
/// and has every character in the font subset; the templates' own words are the table's default;
/// the choice switches what is on screen at once and is kept in the store.
/// </summary>
public sealed class LanguageTests : GameTest
{
    /// <summary>
    /// Both files are loaded on first use and shared by the test cases, since the test framework
    /// builds a new instance of the class for each case.
    /// </summary>
    private static readonly Lazy<FontWidths> s_font = new(() => new FontWidths(Path.Combine(TestContent.RepositoryContent, "Fonts", "GranwalkSans.ttf")));
    private static readonly Lazy<string> s_kept = new(() => File.ReadAllText(Path.Combine(TestContent.RepositoryContent, "Fonts", "GranwalkSans.chars.txt")));

    private readonly GameDriver _driver;

    public LanguageTests() => _driver = new GameDriver(Loop, Backend);

    [Theory]
    [InlineData(GameText.Chinese)]
    [InlineData(GameText.English)]
    public void EveryTextShownFitsItsBoxAndHasItsCharactersInTheFont(string language)
    {
        // Stored before the boot, so the screens come up in the language under test.
        PlayerPrefs.SetString(GameText.PrefsKey, language);
        AsNewcomer();
        // A set, so a repeated finding on one screen is listed once; the screen's name is part of
        // the message, which keeps the same text on two screens apart.
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        _driver.Boot();
        Check(problems, "title");
        _driver.TapButton("StartBtn");
        Check(problems, "loading");
        Managers.UI.ShowPopupUI<UI_Popup>("ChallengeStage");
        Check(problems, "challenge");
        Managers.UI.ClosePopupUI();

        // The walk with the steering hint, the punch meter at its longest and a link note.
        _driver.RunUntil(() => !Managers.Game.IsEnd, 60, "the walk");
        _driver.Frames(2);
        for (var i = 0; i < 9; i++)
        {
            Managers.Game.ActiveFever(Managers.Game.Player.Transform);
        }

        LinkToast.Show("https://apps.larkmoor.example/lantern-orchard");
        _driver.Frames(2);
        Check(problems, "walk");

        foreach (var kind in new[] { "car", "bus", "minicar", "passer", "dog", "alligator", "scenery" })
        {
            // Set before the popup opens, so that it is shown with this cause, and the label
            // passed to Check names the kind that misfits.
            Managers.Game.LastHit = new HitCause(kind);
            Managers.UI.ShowPopupUI<UI_GameOver>("GameOver");
            Check(problems, "game over by " + kind);
            Managers.UI.ClosePopupUI();
        }

        foreach (var popup in new[] { "GameClear", "GameStart" })
        {
            Managers.UI.ShowPopupUI<UI_Popup>(popup);
            Check(problems, popup);
            Managers.UI.ClosePopupUI();
        }

        Backend.PressCancel();
        _driver.Frames(2);
        Check(problems, "quit dialog");

        ReviewSettings.Card = CustomReviewManager.CardText();
        // The answer is ignored because only the card's words matter here.
        new UiReviewDialogPresenter().Open(_ => { });
        Check(problems, "review card");

        // Built by the app before the game scene (no store to read): its words at its box, by hand.
        CheckLine(problems, "store notice", GameText.Get("notice.store"), 1080, 64, 30);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public void EachTemplatesWordsAreTheTablesDefaultAndEveryKeyIsInTheTable()
    {
        var keys = GameText.Keys.ToHashSet(StringComparer.Ordinal);
        var seen = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestContent.RepositoryContent, "Prefabs"), "*.json", SearchOption.AllDirectories))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var (value, key) in Keyed(json.RootElement))
            {
                Assert.True(keys.Contains(key), $"{Path.GetFileName(file)}: no entry \"{key}\"");
                // Asks for Chinese by name, so the comparison does not depend on the language
                // currently chosen.
                Assert.Equal(GameText.Get(key, GameText.Chinese), value);
                seen++;
            }
        }

        // Without this floor the test would pass on an empty folder or on templates whose keys are
        // no longer found, as the loops would then check nothing.
        Assert.True(seen >= 20, $"only {seen} keyed texts in the templates");
    }

    [Fact]
    public void TheTitlesButtonSwitchesWhatIsShownAtOnceAndTheStoreKeepsIt()
    {
        _driver.Boot();
        Assert.Equal("开始", Label("StartBtn"));
        _driver.TapButton("LanguageBtn");
        Assert.Equal(GameText.English, PlayerPrefs.GetString(GameText.PrefsKey));
        // The language button names the language it would switch to, so it reads Chinese once
        // English is on.
        Assert.Equal(("Start", "中文"), (Label("StartBtn"), Label("LanguageBtn")));

        _driver.TapButton("StartBtn");
        _driver.RunUntil(() => !Managers.Game.IsEnd, 60, "the walk");
        Assert.Equal("Stage 1", Find("StageText").GetComponent<Text>()!.Value);
        Managers.Game.ActiveFever(Managers.Game.Player.Transform);
        _driver.Frames(1);
        Assert.Equal("Punches 1/10", Find("FeverText").GetComponent<Text>()!.Value);

        // A store from another run that names no language of ours falls back to the default.
        PlayerPrefs.SetString(GameText.PrefsKey, "fr");
        GameText.Restore();
        // Restore alone must change the label already on screen: no frame runs between the call
        // and this check.
        Assert.Equal("关卡1", Find("StageText").GetComponent<Text>()!.Value);
    }

    private static string Label(string button) => Find(button).GetComponentInChildren<Text>()!.Value;

    /// <summary>
    /// Walks a template depth first, giving a node's own pair before those of its children. A node
    /// without a LocalizedText gives no pair, but its children are still visited.
    /// </summary>
    private static IEnumerable<(string Value, string Key)> Keyed(JsonElement node)
    {
        if (node.TryGetProperty("components", out var components))
        {
            string? value = null;
            string? key = null;
            foreach (var component in components.EnumerateArray())
            {
                if (!component.TryGetProperty("fields", out var fields))
                {
                    continue;
                }

                switch (component.GetProperty("type").GetString())
                {
                    // Words and key sit in separate components, so they are collected over the
                    // whole list and paired only after the loop, whichever comes first.
                    case "Text" when fields.TryGetProperty("Value", out var shown):
                        value = shown.GetString();
                        break;
                    case "LocalizedText":
                        key = fields.GetProperty("Key").GetString();
                        break;
                }
            }

            if (key is not null)
            {
                // A key with no words beside it gives an empty string instead of being skipped, so
                // the comparison fails unless the table's entry is empty too.
                yield return (value ?? "", key);
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var pair in children.EnumerateArray().SelectMany(Keyed))
            {
                yield return pair;
            }
        }
    }

    private static void Check(SortedSet<string> problems, string where)
    {
        foreach (var root in new[] { "@UI_Root", "[LinkToast]", "[ReviewDialog]" })
        {
            // A root that does not exist is passed over, since not every screen has a link note or
            // a review dialog.
            if (GameObject.Find(root) is not { } found)
            {
                continue;
            }

            foreach (var text in found.GetComponentsInChildren<Text>())
            {
                // Hidden or empty texts are left out because the player does not see them, and a
                // text without a RectTransform has no box to measure.
                if (text.GameObject.ActiveInHierarchy && !string.IsNullOrEmpty(text.Value) && text.GetComponent<RectTransform>() is { } rect)
                {
                    CheckLine(problems, $"{where}: {text.GameObject.Name}", text.Value, rect.Rect.Width, rect.Rect.Height, text.FontSize);
                }
            }
        }
    }

    /// <summary>
    /// Splits only at line breaks written in the text. A line that is too long is therefore
    /// reported as too wide, not counted as wrapping onto a second one.
    /// </summary>
    private static void CheckLine(SortedSet<string> problems, string where, string value, float width, float height, float size)
    {
        var lines = value.Split('\n');
        foreach (var line in lines)
        {
            var drawn = s_font.Value.Width(line, size);
            if (drawn > width)
            {
                problems.Add($"{where}: \"{line}\" is {drawn:0} wide in a box of {width:0}");
            }

            // Spaces and control characters are exempt, as they sort at or below the space and
            // need no glyph in the subset.
            foreach (var c in line.Where(c => c > ' ' && !s_kept.Value.Contains(c, StringComparison.Ordinal)))
            {
                problems.Add($"{where}: '{c}' of \"{line}\" is not in the font");
            }
        }

        // Each line is taken to need its font size in height, with no extra spacing. For the store
        // notice, size 30 in a box 64 tall, two lines need 60 and pass, while three need 90 and
        // are reported.
        if (lines.Length * size > height)
        {
            problems.Add($"{where}: {lines.Length} lines of {size:0} in a box {height:0} tall");
        }
    }
}
