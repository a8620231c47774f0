/*
 * Creates one canvas with four rating layouts under it and returns the RateUsOrientationManager
 * that picks among them. Stars builds the five-star design run by RateUSManager, and Review the
 * one-button design run by RateUSManagerType2; each is called once per orientation. Both methods
 * fill in the button fields but attach no handlers, since the dialog components do that in
 * OnEnable. Each layout also gets the canvas as parentObj, so closing a layout closes the whole
 * dialog.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Builds the hub's rating dialog, inactive until the hub offers it: the five-star design and the
/// one-button design, each in a portrait and a landscape layout.
/// </summary>
public static class RatingDialogBuilder
{
    public const string Title = "Enjoying Mirrorspear?";
    public const string StarsMessage = "Tap the stars to rate the game.";
    public const string ReviewMessage = "A quick review helps other spear throwers find the game.";

    public static RateUsOrientationManager Build(Transform parent)
    {
        var canvas = DialogKit.Canvas("RateUsDialog", parent, 1100);
        var manager = canvas.AddComponent<RateUsOrientationManager>();
        manager.PortraitDialogType1 = Stars(canvas, "PortraitDialogType1", new Vector2(940, 900), landscape: false);
        manager.LandscapeDialogType1 = Stars(canvas, "LandscapeDialogType1", new Vector2(1300, 720), landscape: true);
        manager.PortraitDialogType2 = Review(canvas, "PortraitDialogType2", new Vector2(940, 980), landscape: false);
        manager.LandscapeDialogType2 = Review(canvas, "LandscapeDialogType2", new Vector2(1300, 740), landscape: true);
        return manager;
    }

    private static SceneObject Stars(SceneObject canvas, string name, Vector2 size, bool landscape)
    {
        var layout = DialogKit.Layout(name, canvas.transform);
        var rate = layout.AddComponent<RateUSManager>();
        rate.parentObj = canvas;
        var card = DialogKit.TitledCard("Card", layout.transform, Vector2.Zero, size, Title, DialogKit.Gold, DialogKit.GoldLip).transform;
        float top = size.Y / 2f;
        DialogKit.Label("Message", card, new Vector2(0, top - 190), new Vector2(size.X - 140, 100), StarsMessage, 48, DialogKit.Ink, bold: false);

        const int count = 5;
        float starSize = landscape ? 150 : 140, gap = landscape ? 26 : 22;
        float rowY = landscape ? 30 : 40;
        var filled = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            // Centres the row on the card. In landscape the step is 150 + 26 = 176, so the stars
            // sit at -352, -176, 0, 176 and 352.
            float x = (i - (count - 1) / 2f) * (starSize + gap);
            var slot = DialogKit.Place("Star" + (i + 1), card, new Vector2(0.5f, 0.5f), new Vector2(x, rowY), new Vector2(starSize, starSize));
            var empty = slot.sceneObject.AddComponent<Image>();
            empty.sprite = DialogKit.Star(starSize);
            empty.color = DialogKit.EmptyStar;
            var button = slot.sceneObject.AddComponent<Button>();
            button.targetGraphic = empty;
            var model = slot.sceneObject.AddComponent<EmptyStarModel>();
            model.manager = rate;
            // Counts from 1, to match RateUSManager.onRateClicked, which fills the slots below the
            // given number: 3 fills slots 0, 1 and 2.
            model.currentIndex = i + 1;
            var full = DialogKit.Place("Filled", slot.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(starSize, starSize)).sceneObject;
            var fullImage = full.AddComponent<Image>();
            fullImage.sprite = DialogKit.Star(starSize);
            fullImage.color = DialogKit.Gold;
            // The filled star lies over the button's own image, so it must not catch the press, or
            // a chosen star would block a change of rating.
            fullImage.raycastTarget = false;
            full.SetActive(false);
            filled[i] = full;
        }
        // Order matters: the array index has to follow the stars from left to right for the row to
        // fill from the left.
        rate.filledStars = filled;

        // The caption comes from RateUSManager's constant because that class tells Submit from Not
        // Now by comparing the button's text.
        var lower = DialogKit.Chunky("NotNow", card, new Vector2(0, -top + (landscape ? 120 : 150)), new Vector2(520, 136), DialogKit.Green, DialogKit.GreenLip, RateUSManager.NotNow);
        rate.NotNowBtn = lower;
        // Inactive children are included so that the label is found even while the dialog is
        // hidden.
        rate.NotNowButtonTxt = lower.GetComponentInChildren<Text>(includeInactive: true);
        rate.CloseBtn = DialogKit.Close(card, size);
        return layout;
    }

    private static SceneObject Review(SceneObject canvas, string name, Vector2 size, bool landscape)
    {
        var layout = DialogKit.Layout(name, canvas.transform);
        var review = layout.AddComponent<RateUSManagerType2>();
        review.parentObj = canvas;
        var card = DialogKit.TitledCard("Card", layout.transform, Vector2.Zero, size, Title, DialogKit.Gold, DialogKit.GoldLip).transform;
        float top = size.Y / 2f;
        float starSize = 96, gap = 14;
        for (int i = 0; i < 5; i++)
        {
            // Lays the decorative stars in a shallow arch: the middle one is 14 above its
            // neighbours and the outer two 12 below them. With the portrait top of 490 the heights
            // are 308, 320, 334, 320 and 308.
            var star = DialogKit.Place("Star" + (i + 1), card, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * (starSize + gap), top - 170 - (i is 1 or 3 ? 0 : i == 2 ? -14 : 12)), new Vector2(starSize, starSize))
                .sceneObject.AddComponent<Image>();
            star.sprite = DialogKit.Star(starSize);
            star.color = DialogKit.Gold;
            star.raycastTarget = false;
        }
        DialogKit.Label("Message", card, new Vector2(0, landscape ? 40 : 60), new Vector2(size.X - 140, 220), ReviewMessage, 48, DialogKit.Ink, bold: false).lineSpacing = 1.1f;
        // Both lower buttons are measured from the bottom edge: in portrait, Review sits at -490 +
        // 250 = -240 and Not now at -390.
        review.ReviewButton = DialogKit.Chunky("Review", card, new Vector2(0, -top + (landscape ? 200 : 250)), new Vector2(560, 140), DialogKit.Green, DialogKit.GreenLip, "Rate now");
        review.NotNowBtn = DialogKit.Quiet("NotNow", card, new Vector2(0, -top + (landscape ? 70 : 100)), new Vector2(360, 90), "Not now");
        review.CloseBtn = DialogKit.Close(card, size);
        return layout;
    }
}
