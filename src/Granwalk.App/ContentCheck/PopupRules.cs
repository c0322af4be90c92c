using System.Reflection;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.App.ContentCheck;

/// <summary>
/// The popups the game opens by name, with the screen component each carries. The children a screen
/// binds are read from its binding enumerations (<c>Buttons</c>, <c>Texts</c>, <c>Images</c>,
/// <c>GameObjects</c>), and every picture field it declares must hold a picture, so a screen that
/// binds or shows more asks the content for more without a list here to keep in step.
/// </summary>
internal static class PopupRules
{
    private static readonly (string Popup, Type Screen)[] s_popups =
    [
        ("GameTitle", typeof(UI_TitleStart)),
        ("UI_Setting", typeof(UI_Setting)),
        ("Loading", typeof(UI_Popup)),
        ("ChallengeStage", typeof(UI_Popup)),
        ("GameStart", typeof(UI_GameStart)),
        ("GameOver", typeof(UI_GameOver)),
        ("GameClear", typeof(UI_NextStage)),
        ("QuitDialog", typeof(UI_QuitDialog)),
    ];

    // The binding enumerations a screen declares, the component each kind binds and how a miss reads.
    private static readonly (string Enum, Type Kind, string What)[] s_bindings =
    [
        ("Buttons", typeof(Button), "button"),
        ("Texts", typeof(Text), "text label"),
        ("Images", typeof(Image), "image"),
        ("GameObjects", typeof(Transform), "child"),
    ];

    public static void Check(ContentStore store)
    {
        foreach (var (popup, screen) in s_popups)
        {
            var file = $"Prefabs/UI/Popup/{popup}.json";
            if (store.Template("Prefabs/UI/Popup/" + popup, "a popup the game opens") is not { } template)
            {
                continue;
            }

            if (template.Name != popup)
            {
                store.Problem(file, $"is named \"{template.Name}\"; the game finds the open copy by the name \"{popup}\"");
            }

            var component = ContentQuery.Find(template, screen.Name);
            if (component is null)
            {
                store.Problem(file, $"lacks its screen component {screen.Name}");
            }

            foreach (var (enumName, kind, what) in s_bindings)
            {
                if (screen.GetNestedType(enumName, BindingFlags.NonPublic | BindingFlags.Public) is not { IsEnum: true } names)
                {
                    continue;
                }

                foreach (var name in Enum.GetNames(names))
                {
                    var child = ContentQuery.Descendant(template, name);
                    if (child?.GetComponent(kind) is null)
                    {
                        store.Problem(file, $"has no {what} named \"{name}\"");
                    }
                    else if (kind == typeof(Button) && name is "SoundBtn" or "VibrationBtn" && child.GetComponent<Image>() is null)
                    {
                        store.Problem(file, $"button \"{name}\" has no image to show the switch");
                    }
                }
            }

            if (component is not null)
            {
                CheckPictures(store, file, component);
            }
        }
    }

    private static void CheckPictures(ContentStore store, string file, Component screen)
    {
        for (var type = screen.GetType(); type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(Sprite) && field.GetValue(screen) is null)
                {
                    store.Problem(file, $"{type.Name}.{field.Name} has no picture");
                }
            }
        }
    }
}
