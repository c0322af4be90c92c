/*
 * Builds a test-ad overlay and a banner strip, each as its own canvas held by a private view
 * object that destroys it again. Every create call returns a fresh view, and the views share no
 * state beyond constants. An overlay is polled: Refresh copies the countdown and the closable
 * state out of the AdShowing, and CloseRequested then tells the caller whether the player wants
 * out. A strip starts hidden, so its owner fills in the text and calls Show.
 */
using System.Globalization;
using System.Numerics;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Granwalk.Sdks.Views;

/// <summary>
/// Draws test ads with the engine's UI: a full-window overlay (labelled as a test ad, with a countdown
/// and a close button) above everything, and a banner strip. While an overlay holds game time no game
/// callback runs, so the overlay reads the pointer itself each frame to find taps on its close button.
/// </summary>
public sealed class UiAdPresenter : IAdPresenter
{
    /// <summary>Drawing order of the overlay; above every game canvas.</summary>
    public const int OverlaySortingOrder = 30000;

    /// <summary>Drawing order of the banner; above the game's screens, below the overlay.</summary>
    public const int BannerSortingOrder = 29000;

    /// <inheritdoc />
    public IAdOverlayView CreateOverlay(AdShowing showing) => new Overlay(showing);

    /// <inheritdoc />
    public IBannerView CreateBanner(BannerPosition position) => new Strip(position);

    private sealed class Overlay : IAdOverlayView
    {
        private static readonly Vector2 s_top = new(0.5f, 1f);
        private static readonly Vector2 s_centre = new(0.5f, 0.5f);
        private static readonly Vector2 s_topRight = new(1f, 1f);

        private readonly GameObject _root;
        private readonly Text _countdown;
        private readonly Button _close;
        /// <summary>
        /// Starts at -1, which no countdown of zero or more equals, so the first Refresh writes the
        /// text even with 0 seconds left.
        /// </summary>
        private int _shownSeconds = -1;
        /// <summary>
        /// Latched by the button's handler and not cleared again: after a click, CloseRequested
        /// stays true for as long as the button is active.
        /// </summary>
        private bool _clicked;

        public Overlay(AdShowing showing)
        {
            _root = UiBuilder.Canvas("[TestAd]", OverlaySortingOrder);
            UiBuilder.Fill(_root, "Backdrop", new Color(0.07f, 0.08f, 0.11f));
            UiBuilder.Label(_root, "Label", "TEST AD", 72, new Color(1f, 0.84f, 0.3f), s_top, new Vector2(0, -200), new Vector2(900, 110));
            var kind = showing.Format == AdFormat.Rewarded ? "Rewarded video" : "Interstitial";
            UiBuilder.Label(_root, "Kind", kind, 48, Color.White, s_top, new Vector2(0, -300), new Vector2(900, 80));
            var art = UiBuilder.Panel(_root, "Art", s_centre, new Vector2(0, 40), new Vector2(820, 820), new Color(0.2f, 0.45f, 0.75f), 60);
            UiBuilder.Label(art.GameObject, "Network", showing.Info.NetworkName, 46, Color.White, s_centre, new Vector2(0, 80), new Vector2(760, 90));
            UiBuilder.Label(art.GameObject, "Unit", showing.Info.AdUnitIdentifier, 34, new Color(0.85f, 0.9f, 1f), s_centre, new Vector2(0, -20), new Vector2(760, 70));
            UiBuilder.Label(art.GameObject, "Note", "Nothing was sent anywhere.", 30, new Color(0.85f, 0.9f, 1f), s_centre, new Vector2(0, -110), new Vector2(760, 60));
            _countdown = UiBuilder.Label(_root, "Countdown", "", 44, Color.White, s_top, new Vector2(0, -420), new Vector2(900, 80));
            _close = UiBuilder.Button(_root, "Close", "X", s_topRight, new Vector2(-110, -110), new Vector2(120, 120), new Color(0.25f, 0.27f, 0.32f), () => _clicked = true);
            // Has to come last, because it uses both _countdown and _close; it also hides the
            // button straight away when the ad may not be closed yet.
            Refresh(showing);
        }

        public bool CloseRequested
        {
            get
            {
                // An inactive button means the ad cannot be closed yet, so neither a tap on its
                // corner nor the submit key can cut the countdown short.
                if (!_close.GameObject.ActiveSelf)
                {
                    return false;
                }

                if (_clicked)
                {
                    return true;
                }

                var pointer = Input.MousePosition;
                // Submit closes the ad wherever the pointer is, while a mouse press counts only
                // inside the button's rectangle. Nothing is remembered here, so a press is seen
                // only if the caller asks in that frame.
                return Input.SubmitDown || (Input.GetMouseButtonDown(0) && _close.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(pointer.X, pointer.Y)));
            }
        }

        public void Refresh(AdShowing showing)
        {
            var left = showing.SecondsLeft;
            // The string is built only when the number changes, not on each call. A rewarded ad
            // goes from "Reward in 1 s" to "Reward earned"; an interstitial goes from "Close in 1
            // s" to an empty label.
            if (left != _shownSeconds)
            {
                _shownSeconds = left;
                _countdown.Value = showing.Format == AdFormat.Rewarded
                    ? left > 0 ? "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned"
                    : left > 0 ? "Close in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "";
            }

            // The button follows CanClose and not the seconds shown, so the closing rule stays
            // with the showing. SetActive is called only on a change.
            var closable = showing.CanClose;
            if (_close.GameObject.ActiveSelf != closable)
            {
                _close.GameObject.SetActive(closable);
            }
        }

        public void Destroy() => EngineObject.Destroy(_root);
    }

    private sealed class Strip : IBannerView
    {
        private readonly GameObject _root;
        private readonly Text _text;

        public Strip(BannerPosition position)
        {
            _root = UiBuilder.Canvas("[TestBanner]", BannerSortingOrder);
            var anchor = position == BannerPosition.TopCenter ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
            // Half the strip's height of 168, so the strip lies flush with its edge: anchored at
            // the bottom with its centre at 84, it covers 0 to 168. At the top the sign flips to
            // keep it inside the window.
            var y = position == BannerPosition.TopCenter ? -84f : 84f;
            var strip = UiBuilder.Panel(_root, "Strip", anchor, new Vector2(0, y), new Vector2(1080, 168), new Color(0.96f, 0.96f, 0.92f));
            UiBuilder.Label(strip.GameObject, "Label", "Test Ad", 34, new Color(0.75f, 0.45f, 0.1f), new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(180, 60));
            _text = UiBuilder.Label(strip.GameObject, "Text", "", 40, new Color(0.2f, 0.22f, 0.25f), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(760, 70));
            // Kept out of sight until Show, so the strip is not seen before Fill has given it a
            // text.
            _root.SetActive(false);
        }

        /// <summary>
        /// Changes only the text; a hidden strip stays hidden.
        /// </summary>
        public void Fill(AdInfo info) => _text.Value = info.NetworkName + " banner";

        public void Show() => _root.SetActive(true);

        public void Hide() => _root.SetActive(false);

        public void Destroy() => EngineObject.Destroy(_root);
    }
}
