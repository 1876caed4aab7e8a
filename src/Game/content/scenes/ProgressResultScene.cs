/*
 * Builds the prize screen from top to bottom and connects it to a single ProgressResultScript,
 * which handles both buttons. Build only creates and places objects; it hides none of them, but
 * gives the script the banner, message, amount and buttons to work with. The banner and the result
 * message overlap, so they are meant for different moments.
 */
using Headcount.Engine;
using Varnet;
using static Headcount.Content.UiTemplates;
using static Varnet.LanguageScript;
using Caption = Varnet.ShellCaptions.Key;

namespace Headcount.Content;

/// <summary>
/// "ProgressResult", the prize for full progress: a banner, the prize with its amount, the get button
/// and the no-thanks control; after the get button, the result message with its sound.
/// </summary>
public static class ProgressResultScene
{
    public static void Build()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var backdrop = Ui.CreateImage("ImgBackdrop", canvas, Rgb(0x3D6DE8));
        backdrop.RectTransform.Stretch();
        var glow = Ui.CreateImage("ImgGlow", canvas, Rgb(0xFFFFFF, 0.22f), SPRITE_CIRCLE);
        glow.RaycastTarget = false;
        glow.RectTransform.Place(Anchors.Center, 0, 200, 700, 700);

        var banner = Ui.CreateImage("ImgCongra", canvas, Gold, SPRITE_PANEL);
        banner.RectTransform.Place(Anchors.Top, 0, -200, 980, 260);
        var congra = Label("TxtCongra", banner, ShellCaptions.Get(Caption.Congratulations), 88, White);
        congra.RectTransform.Place(Anchors.Top, 0, -20, 940, 120);
        var complete = Label("TxtComplete", banner, GetStr(eDISPLAY_NO.PROGRESS_COMPLETE), 56, Ink);
        // Its top edge is 30 + 90 = 120 above the banner's bottom, which is 140 below the top,
        // just where the line above it ends (20 + 120).
        complete.RectTransform.Place(Anchors.Bottom, 0, 30, 940, 90);

        var message = Label("TxtSkinGet", canvas, GetStr(eDISPLAY_NO.ITEM_GET), 84, White);
        message.RectTransform.Place(Anchors.Top, 0, -260, 1000, 160);
        // The sound sits on the message's own object, so it is inactive whenever the message is.
        message.GameObject.AddComponent<SoundSource>().ClipPath = CLIP_FANFARE;

        var prize = Ui.CreateImage("ImgPrize", canvas, White);
        prize.PreserveAspect = true;
        prize.RaycastTarget = false;
        prize.RectTransform.Place(Anchors.Center, 0, 220, 520, 520);
        var amount = Label("TxtNum", canvas, "x1", 100, White);
        amount.RectTransform.Place(Anchors.Center, 0, -120, 500, 130);

        // Sits on the prize image itself, so deactivating the prize would deactivate the script
        // too. It is added before the buttons because they bind its handlers, which is why its
        // references are filled in last.
        var screen = prize.GameObject.AddComponent<ProgressResultScript>();
        var get = Button("ImgGetBtn", canvas, ShellCaptions.Get(Caption.Get), Green, 80, screen.PointerUpGet);
        get.RectTransform.Place(Anchors.Center, 0, -420, 660, 180);
        var noThanks = TextButton("TxtNoThanks", canvas, GetStr(eDISPLAY_NO.NO_THANK_YOU), 52, screen.PointerUpNoThanks);
        noThanks.Color = White;
        noThanks.RectTransform.Place(Anchors.Center, 0, -640, 520, 110);

        screen.TxtNum = amount;
        screen.ImgCongra = banner.GameObject;
        screen.TxtSkinGet = message.GameObject;
        screen.ImgGetBtn = get.GameObject;
        screen.TxtNoThanks = noThanks.GameObject;
    }
}
