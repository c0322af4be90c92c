/*
 * Checks the template of each popup in a fixed table for its object name, screen component, named
 * buttons and text labels, and the settings popup also for its switch pictures. Check takes
 * templates from the ContentStore, inspects them through ContentQuery and reports each mismatch as
 * a problem line. A failed check does not stop the later ones, except that a template that cannot
 * be had is skipped.
 */
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App.ContentCheck;

/// <summary>The popups the stage flow opens by name, with the screen component and the children it binds.</summary>
internal static class PopupRules
{
    /// <summary>
    /// Popup is both the file name and the expected object name. Screen also matches a base class,
    /// so a component derived from UI_Popup satisfies "UI_Popup".
    /// </summary>
    private static readonly (string Popup, string Screen, string[] Buttons, string[] Texts)[] s_popups =
    [
        ("GameTitle", "UI_TitleStart", ["StartBtn"], []),
        ("UI_Setting", "UI_Setting", ["SoundBtn", "VibrationBtn"], ["StageText"]),
        ("Loading", "UI_Popup", [], []),
        ("ChallengeStage", "UI_Popup", [], []),
        ("GameStart", "UI_GameStart", ["StartBtn"], []),
        ("GameOver", "UI_GameOver", ["RetryBtn"], []),
        ("GameClear", "UI_NextStage", ["NextStageBtn"], []),
    ];

    /// <summary>
    /// Looked up by reflection, so renaming one of these fields in the component means changing it
    /// here too.
    /// </summary>
    private static readonly string[] s_switchPictures = ["_soundOff", "_soundOn", "_vibrationOff", "_vibrationOn"];

    public static void Check(ContentStore store)
    {
        foreach (var (popup, screen, buttons, texts) in s_popups)
        {
            var file = $"Prefabs/UI/Popup/{popup}.json";
            // Template adds the missing-file line itself; a file that exists but fails to load was
            // already reported by LoadEverything.
            if (store.Template("Prefabs/UI/Popup/" + popup, "a popup the game opens") is not { } template)
            {
                continue;
            }

            if (template.Name != popup)
            {
                store.Problem(file, $"is named \"{template.Name}\"; the game finds the open copy by the name \"{popup}\"");
            }

            var component = ContentQuery.Find(template, screen);
            if (component is null)
            {
                store.Problem(file, $"lacks its screen component {screen}");
            }

            foreach (var name in buttons)
            {
                // Takes the first match in depth-first order, so an earlier child of the same name
                // without a Button hides a later one that has it.
                var child = ContentQuery.Descendant(template, name);
                if (child?.GetComponent<Button>() is null)
                {
                    store.Problem(file, $"has no button named \"{name}\"");
                }
                else if (name is "SoundBtn" or "VibrationBtn" && child.GetComponent<Image>() is null)
                {
                    store.Problem(file, $"button \"{name}\" has no image to show the switch");
                }
            }

            foreach (var name in texts)
            {
                if (ContentQuery.Descendant(template, name)?.GetComponent<Text>() is null)
                {
                    store.Problem(file, $"has no text label named \"{name}\"");
                }
            }

            // An absent component was reported above, and Field needs a real one to read from.
            if (popup == "UI_Setting" && component is not null)
            {
                foreach (var field in s_switchPictures)
                {
                    // An unknown field, an unset one and a value of another type all fail this
                    // test.
                    if (ContentQuery.Field(component, field) is not Sprite)
                    {
                        store.Problem(file, $"UI_Setting.{field} has no picture");
                    }
                }
            }
        }
    }
}
