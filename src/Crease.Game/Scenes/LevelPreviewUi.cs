/*
 * Assembles a hidden widget tree in one pass: a backdrop under the given canvas, a card on it, and
 * a title, note, picture and Close button on the card. Build stores these parts in the fields of a
 * LevelPreview component on the backdrop and returns it. No press handler is attached here, and
 * the note and picture start without content.
 */
using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>Builds the level choice's step-diagram preview on its panel canvas.</summary>
public static class LevelPreviewUi
{
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static LevelPreview Build(Transform canvas)
    {
        var backdrop = UIFactory.CreateBackdrop(canvas, "preview_backdrop");
        var preview = backdrop.gameObject.AddComponent<LevelPreview>();
        preview.backdrop = backdrop.gameObject;
        var card = UIFactory.CreateImage("preview_panel", backdrop.transform, Card, new Vector2(460, 420), 28);
        card.rectTransform.Place(Centre, Vector2.Zero, new Vector2(460, 420), Centre);
        preview.card = card.rectTransform;
        preview.titleText = UIFactory.CreateText("preview_title", card.transform, "Level", 38, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        preview.titleText.rectTransform.Place(Top, new Vector2(0, -26), new Vector2(400, 56));
        preview.noteText = UIFactory.CreateText("preview_note", card.transform, "", 22, Muted);
        preview.noteText.rectTransform.Place(Top, new Vector2(0, -84), new Vector2(400, 34));
        preview.noteText.raycastTarget = false;
        preview.diagramImage = UIFactory.CreateImage("preview_diagram", card.transform, Color.white, new Vector2(400, 160));
        // Measured from the card's bottom edge, the picture spans 140 to 300 (210 + 10, 80 either
        // way), clear of the Close button's 28 to 98.
        preview.diagramImage.rectTransform.Place(Centre, new Vector2(0, 10), new Vector2(400, 160), Centre);
        preview.diagramImage.preserveAspect = true;
        preview.diagramImage.raycastTarget = false;
        preview.closeButton = UIFactory.CreateButton("preview_close_button", card.transform, "Close", new Vector2(300, 70), Accent, 26);
        preview.closeButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(300, 70), new Vector2(0.5f, 0));
        // Done on the parent of the card, so one switch hides the whole preview.
        backdrop.gameObject.SetActive(false);
        return preview;
    }
}
