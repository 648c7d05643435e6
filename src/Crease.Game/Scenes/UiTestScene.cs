/*
 * Builds one screen of sample widgets in a single call to Build, which creates its own camera and
 * canvas. The title, subtitle and level grid hang on the canvas, while the status text, button,
 * switch, bar and timer are children of the card and are placed from its edges. The layout
 * constants feed both Build and the public position properties, so a caller can work out where to
 * press without searching the scene. After Build, two listeners rewrite texts when the button or
 * switch is used; the bar and timer keep fixed values.
 */
namespace Crease.Game;

/// <summary>
/// A debug scene that shows the UI widgets together: a title, a card with a status text, a button,
/// a switch, a fill bar and a radial timer, and a scrolling grid of level cells. Used by the window
/// tests and for looking at the UI by eye (<c>crease --scene uitest</c>).
/// </summary>
public static class UiTestScene
{
    public const string Name = "uitest";

    /// <summary>The card's centre above the screen's centre, and its size, in reference pixels.</summary>
    static readonly Vector2 CardOffset = new(0, 45);
    static readonly Vector2 CardSize = new(460, 500);

    /// <summary>The button's centre below the card's top edge.</summary>
    const float ButtonBelowCardTop = 165;

    /// <summary>
    /// Passed to Place as the pivot, so that the given position names the widget's middle and not
    /// an edge.
    /// </summary>
    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Color Ink = new(0.15f, 0.18f, 0.23f);
    static readonly Color Muted = new(0.45f, 0.49f, 0.55f);
    static readonly Color Accent = new(0.98f, 0.62f, 0.22f);

    /// <summary>The switch's row below the card's top edge, and its gap to the card's sides.</summary>
    const float RowBelowCardTop = 270;
    /// <summary>
    /// Also the left inset of the bar and timer labels, so changing it moves those rows along with
    /// the switch.
    /// </summary>
    const float RowInset = 48;
    /// <summary>
    /// Both the drawn switch and ToggleCenterFromTopLeft depend on this, as the centre lies half a
    /// width in from the right edge.
    /// </summary>
    static readonly Vector2 ToggleSize = new(96, 52);

    // Positions below are in reference pixels from the screen's top left corner: window pixels for a
    // 540 × 960 viewport.

    public static Vector2 CardTopLeft =>
        new(Screen.DefaultWidth / 2f - CardSize.X / 2, Screen.DefaultHeight / 2f - CardOffset.Y - CardSize.Y / 2);

    public static Vector2 CardSizeInPixels => CardSize;

    /// <summary>
    /// On a 540 × 960 screen the card's corner is (270 - 230, 480 - 45 - 250) = (40, 185), which
    /// puts the button's centre at (40 + 230, 185 + 165) = (270, 350).
    /// </summary>
    public static Vector2 ButtonCenterFromTopLeft => CardTopLeft + new Vector2(CardSize.X / 2, ButtonBelowCardTop);

    /// <summary>
    /// The switch's right edge sits RowInset inside the card, so on a 540 × 960 screen its centre
    /// is (40 + 460 - 48 - 48, 185 + 270) = (404, 455).
    /// </summary>
    public static Vector2 ToggleCenterFromTopLeft => CardTopLeft + new Vector2(CardSize.X - RowInset - ToggleSize.X / 2, RowBelowCardTop);

    public static void Build()
    {
        var cam = new SceneObject("main_camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, 100);
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = PlayScene.TableColor;

        var canvas = UIFactory.CreateCanvas("Canvas");
        canvas.gameObject.AddComponent<CanvasMatch>();
        var root = canvas.transform;

        var title = UIFactory.CreateText("title", root, "Crease", 60, Color.white, style: FontStyle.Bold, size: new Vector2(480, 80));
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(480, 80));
        title.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -3);
        var subtitle = UIFactory.CreateText("subtitle", root, "Widgets at a glance", 24, new Color(1, 1, 1, 0.75f));
        subtitle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -135), new Vector2(480, 36));

        var card = UIFactory.CreateImage("card", root, Color.white, CardSize, 28);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), CardOffset, CardSize);
        var cardShadow = card.gameObject.AddComponent<Shadow>();
        cardShadow.effectDistance = new Vector2(0, -8);
        cardShadow.effectColor = new Color(0, 0, 0, 0.22f);

        var status = UIFactory.CreateText("status", card.transform, "Not pressed yet", 30, Ink, style: FontStyle.Bold);
        status.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(400, 48), Center);

        var button = UIFactory.CreateButton("button", card.transform, "Press me", new Vector2(300, 84));
        // Y is negative because canvas positions grow upwards from the card's top edge, while
        // ButtonCenterFromTopLeft counts downwards; both use ButtonBelowCardTop and must keep
        // agreeing.
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -ButtonBelowCardTop), new Vector2(300, 84), Center);
        // Captured by the listener, so the count lives as long as the button does and starts from
        // zero with each Build.
        var presses = 0;
        button.onClick.AddListener(() =>
        {
            presses++;
            Log.Info("button clicked");
            status.text = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
        });
        var pulse = button.gameObject.AddComponent<Animator>();
        // The clip is bound under the same name that SetBool switches on next; the two strings
        // must match for the pulse to run.
        pulse.Bind("isPlay", AnimatorClip.PulseWith(0.05f, 1.2f));
        pulse.SetBool("isPlay", true);

        var soundLabel = UIFactory.CreateText("sound_label", card.transform, "Sound", 28, Ink, TextAnchor.MiddleLeft);
        soundLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(RowInset, -RowBelowCardTop), new Vector2(240, 52), new Vector2(0, 0.5f));
        // Starts on, which is why the label above is created as "Sound"; the listener rewrites the
        // label only on a change, so a different starting value needs a different starting text.
        var toggle = UIFactory.CreateToggle("sound", card.transform, true, ToggleSize);
        // Anchor and pivot are both on the right, so the inset is measured from edge to edge;
        // ToggleCenterFromTopLeft repeats this sum and has to follow any change here.
        toggle.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-RowInset, -RowBelowCardTop), ToggleSize, new Vector2(1, 0.5f));
        toggle.onValueChanged.AddListener(on =>
        {
            Log.Info(on ? "toggle on" : "toggle off");
            soundLabel.text = on ? "Sound" : "Sound (off)";
        });

        var barLabel = UIFactory.CreateText("bar_label", card.transform, "Match 65%", 22, Muted, TextAnchor.MiddleLeft);
        barLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(RowInset, -335), new Vector2(240, 30), new Vector2(0, 0.5f));
        // The width is the card's 460 less an inset of 48 on both sides, 364, so the bar lines up
        // with the label above it.
        var track = UIFactory.CreateImage("bar", card.transform, new Color(0.90f, 0.91f, 0.93f), new Vector2(364, 20), 10);
        track.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(364, 20), Center);
        var fill = UIFactory.CreateImage("fill", track.transform, Accent, null, 10);
        fill.rectTransform.Stretch();
        fill.fillMethod = FillMethod.Horizontal;
        // Set by hand to agree with the "Match 65%" label; nothing links the two.
        fill.fillAmount = 0.65f;

        var timerLabel = UIFactory.CreateText("timer_label", card.transform, "Next gift in 7 min", 24, Ink, TextAnchor.MiddleLeft);
        timerLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(RowInset, -440), new Vector2(280, 40), new Vector2(0, 0.5f));
        var timerBack = UIFactory.CreateImage("timer", card.transform, new Color(0.90f, 0.91f, 0.93f), new Vector2(64, 64), 32);
        timerBack.rectTransform.Place(new Vector2(1, 1), new Vector2(-64, -440), new Vector2(64, 64), new Vector2(1, 0.5f));
        var timer = UIFactory.CreateImage("timer_fill", timerBack.transform, UIFactory.ButtonColor, null, 32);
        timer.rectTransform.Stretch();
        timer.fillMethod = FillMethod.Radial360;
        timer.fillOrigin = 2;
        timer.fillAmount = 0.7f;
        // Covers the middle of the radial fill so that only a ring shows, (64 - 44) / 2 = 10
        // pixels wide. Each corner radius is half its image's side, which makes the squares round.
        var timerHole = UIFactory.CreateImage("timer_hole", timerBack.transform, Color.white, new Vector2(44, 44), 22);
        timerHole.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var timerText = UIFactory.CreateText("timer_text", timerHole.transform, "7", 22, Ink, style: FontStyle.Bold);
        timerText.rectTransform.Stretch();

        // Four cells of 92 with three gaps of 16 take 416 pixels, which fits the width of 460.
        // Sixteen cells make four rows, also 416 pixels high without padding, so they overflow the
        // 200 pixel view and give the grid something to scroll.
        var grid = UIFactory.CreateScrollGrid("levels", root, new Vector2(92, 92), new Vector2(16, 16), 4, new Vector2(460, 200));
        // Anchored by its bottom edge, the grid spans 40 to 240 pixels above the screen's bottom;
        // on a 960 pixel high screen the card ends 275 above it, leaving a gap of 35.
        grid.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(460, 200), new Vector2(0.5f, 0));
        grid.paddingTop = grid.paddingBottom = 8;
        for (var i = 1; i <= 16; i++)
        {
            // Three looks come out of the loop: cells 1 to 3 are open with a star, 4 to 6 open
            // without one, and 7 to 16 faded as locked.
            var locked = i > 6;
            var cell = UIFactory.CreateImage($"level{i}", grid.content.transform, locked ? new Color(1, 1, 1, 0.35f) : Color.white, null, 20);
            var label = UIFactory.CreateText("number", cell.transform, i.ToString(), 34, locked ? new Color(1, 1, 1, 0.9f) : Ink, style: FontStyle.Bold);
            label.rectTransform.Stretch();
            if (i <= 3)
            {
                var star = UIFactory.CreateText("star", cell.transform, "★", 18, Accent);
                star.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(60, 22), new Vector2(0.5f, 0.5f));
            }
        }
    }
}
