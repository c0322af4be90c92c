using System.Numerics;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Sdks.Views;

/// <summary>
/// The in-window rating dialog: a card in the lower half of the window (above the banner, below where
/// popups put their titles) with five stars and the not-now and submit buttons, in the words of
/// <see cref="ReviewSettings.Card"/>. The review flow holds game time while it is up; its buttons are
/// ordinary UI buttons.
/// </summary>
public sealed class UiReviewDialogPresenter : IReviewDialogPresenter
{
    /// <summary>Drawing order of the dialog; above the game's screens.</summary>
    public const int SortingOrder = 28000;

    /// <summary>The card's centre above the window's bottom edge, in layout units: clear of the banner strip (168) and of popup titles (above the middle).</summary>
    public const float CardCentreY = 560f;

    /// <inheritdoc />
    public IReviewDialog Open(Action<int> answered) => new Dialog(answered);

    private sealed class Dialog : IReviewDialog
    {
        private static readonly Color s_gold = new(1f, 0.76f, 0.2f);
        private static readonly Color s_grey = new(0.78f, 0.78f, 0.8f);

        private readonly GameObject _root;
        private readonly Action<int> _answered;
        private readonly Image[] _stars = new Image[5];
        private int _rating;
        private bool _closed;

        public Dialog(Action<int> answered)
        {
            _answered = answered;
            _root = UiBuilder.Canvas("[ReviewDialog]", SortingOrder);
            var text = ReviewSettings.Card;
            var centre = new Vector2(0.5f, 0.5f);
            UiBuilder.Fill(_root, "Shade", new Color(0f, 0f, 0f, 0.35f));
            var card = UiBuilder.Panel(_root, "Card", new Vector2(0.5f, 0f), new Vector2(0, CardCentreY), new Vector2(880, 640), new Color(0.98f, 0.98f, 0.97f), 48).GameObject;
            UiBuilder.Label(card, "Title", text.Title, 56, new Color(0.15f, 0.17f, 0.2f), centre, new Vector2(0, 220), new Vector2(800, 90));
            UiBuilder.Label(card, "Body", text.Body, 36, new Color(0.35f, 0.37f, 0.4f), centre, new Vector2(0, 130), new Vector2(800, 60));
            for (var i = 0; i < _stars.Length; i++)
            {
                var stars = i + 1;
                var button = UiBuilder.Button(card, "Star" + stars, stars.ToString(System.Globalization.CultureInfo.InvariantCulture), centre, new Vector2((i - 2) * 150, 10), new Vector2(120, 120), s_grey, () => Select(stars));
                _stars[i] = button.GetComponent<Image>()!;
            }

            UiBuilder.Button(card, "NotNow", text.NotNow, centre, new Vector2(-200, -200), new Vector2(320, 110), new Color(0.55f, 0.57f, 0.6f), () => Answer(0));
            UiBuilder.Button(card, "Submit", text.Submit, centre, new Vector2(200, -200), new Vector2(320, 110), new Color(0.2f, 0.55f, 0.35f), () => Answer(_rating));
        }

        public void Close()
        {
            if (!_closed)
            {
                _closed = true;
                EngineObject.Destroy(_root);
            }
        }

        private void Select(int stars)
        {
            _rating = stars;
            for (var i = 0; i < _stars.Length; i++)
            {
                _stars[i].Color = i < stars ? s_gold : s_grey;
            }
        }

        private void Answer(int stars)
        {
            if (_closed)
            {
                return;
            }

            Close();
            _answered(stars);
        }
    }
}
