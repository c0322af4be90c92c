using Granwalk.Engine.UI;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

/// <summary>
/// A screen written by following the recipe in docs/architecture.md and nothing else: children bound
/// and wired in Awake, per-showing work in Init after the base's, a pooled template under
/// "Prefabs/UI/Popup", opened and closed through the UI service.
/// </summary>
public sealed class ScreenRecipeTests : GameTest
{
    /// <summary>The screen's template, as the recipe describes it.</summary>
    internal const string Template = """
        {"name": "RecipeCard", "components": [
            {"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}},
            {"type": "Canvas", "fields": {"OverrideSorting": true}},
            {"type": "Poolable"},
            {"type": "RecipeCard"}],
         "children": [
            {"name": "Caption", "components": [
                {"type": "RectTransform", "fields": {"AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, 200], "SizeDelta": [600, 120]}},
                {"type": "Text", "fields": {"FontSize": 60}}]},
            {"name": "OkBtn", "components": [
                {"type": "RectTransform", "fields": {"AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [300, 140]}},
                {"type": "Image", "fields": {"Color": "#3366CC", "RaycastTarget": true}},
                {"type": "Button"}]}]}
        """;

    [Fact]
    public void ARecipeScreenOpensClosesAndOpensAgainWithOneActionPerPress()
    {
        (RecipeCard.Awakened, RecipeCard.Presses) = (0, 0);
        var driver = new GameDriver(Loop, Backend);
        driver.Boot();

        for (var showing = 1; showing <= 3; showing++)
        {
            var card = Managers.UI.ShowPopupUI<RecipeCard>("RecipeCard");
            Assert.NotNull(card);
            driver.Frames(1);
            Assert.Equal("RecipeCard", driver.Popups()[^1]);
            Assert.Equal("showing " + showing, card.Caption);

            driver.TapButton("OkBtn");
            Assert.Equal(showing, RecipeCard.Presses);
            Assert.DoesNotContain("RecipeCard", driver.Popups());
            Assert.False(card.GameObject.ActiveSelf);
        }

        Assert.Equal(1, RecipeCard.Awakened);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level >= Engine.Platform.LogLevel.Warning);
    }
}
