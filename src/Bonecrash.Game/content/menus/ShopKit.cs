using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>The parts every shop shares: the purchase answers (sound and message line) and a card's chosen frame and flash.</summary>
public static class ShopKit
{
    /// <summary>The shop's purchase answers: a message line at the given place and the sound source that plays them.</summary>
    public static PurchaseFeedback Feedback(SceneObject panel, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var message = UiKit.Text(panel, "PurchaseMessage", "", 30, anchor, position, size);
        foreach (var (ru, en) in new[] { Texts.Bought, Texts.TooFewCoins })
        {
            // what the feedback says, in either language: laid out at a press without growing the label's lines
            message.MakeRoomFor(ru);
            message.MakeRoomFor(en);
        }

        var sound = panel.AddComponent(new SoundSource());
        return panel.AddComponent(new PurchaseFeedback { Sound = sound, BoughtClip = MenuSounds.Purchase, DeniedClip = MenuSounds.Denied, Message = message });
    }

    /// <summary>
    /// Gives a purchase card its flash (over everything, lit by a purchase) and, for an item that can be
    /// chosen, a gold frame with a "chosen" tag shown while it is the one in use.
    /// </summary>
    public static void Mark(SceneObject card, PurchaseButton button, PurchaseFeedback feedback, string chosen)
    {
        var size = card.GetComponent<RectLayout>()!.SizeDelta;
        if (chosen.Length > 0)
        {
            var frame = UiKit.Fill(card, "Selected");
            const float edge = 5;
            foreach (var (anchor, at, along) in new[]
            {
                (new Vector2(0.5f, 1), new Vector2(0, -edge / 2), new Vector2(size.X - 30, edge)),
                (new Vector2(0.5f, 0), new Vector2(0, edge / 2), new Vector2(size.X - 30, edge)),
                (new Vector2(0, 0.5f), new Vector2(edge / 2, 0), new Vector2(edge, size.Y - 30)),
                (new Vector2(1, 0.5f), new Vector2(-edge / 2, 0), new Vector2(edge, size.Y - 30)),
            })
            {
                var bar = UiKit.Node(frame, "Edge", anchor, at, along);
                bar.AddComponent(new Image(UiKit.GoldColor) { RaycastTarget = false });
            }

            var tag = UiKit.Panel(frame, "Tag", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(130, 34), UiKit.GoldColor, 17);
            tag.GetComponent<Image>()!.RaycastTarget = false;
            UiKit.Text(tag, "Caption", chosen, 22, new Vector2(0.5f), Vector2.Zero, new Vector2(120, 30), color: FigureArt.Hex(0x1D2433));
            frame.SetActive(false);
            button.Selected = frame;
        }

        var flash = UiKit.Fill(card, "Flash");
        var image = flash.AddComponent(new Image(UiKit.Plate(size, 20)) { RaycastTarget = false });
        feedback.Watch(button, image);
    }
}
