/*
 * Checks how the message box arranges its buttons for a text alone and for a text with OK. Box
 * loads a scene that holds only a canvas and the store review prefab, and hands back the box found
 * in it. The tests run no frame after the Init calls, so those must take effect at once.
 */
using System.Numerics;
using Headcount.Content;
using Headcount.Engine;
using Varnet;

namespace Headcount.Game.Tests.Flow;

public class MsgboxTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which also deletes its save folder.
    /// </summary>
    private static (GameFixture game, MsgboxScript box) Box()
    {
        var game = new GameFixture();
        game.Runtime.Scenes.Register("Box", () =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            GameObject.Instantiate(Resources.LoadTemplate(GlobalDataScript.RESOURCE_PREFAB_STORE_REVIEW), canvas.Transform);
        });
        game.Host.LoadScene("Box");
        return (game, game.Runtime.Objects.Select(o => o.GetComponent<MsgboxScript>()).First(b => b != null));
    }

    [Fact]
    public void A_message_alone_hides_both_buttons()
    {
        var (game, box) = Box();
        using var _ = game;
        box.MsgOnlyInit("Loading...");
        Assert.Equal("Loading...", box.TxtMsg.Value);
        Assert.False(box.ImgBtnOk.ActiveSelf);
        Assert.False(box.ImgBtnCancel.ActiveSelf);
    }

    [Fact]
    public void A_message_with_ok_alone_centres_the_ok_button_at_its_height()
    {
        var (game, box) = Box();
        using var _ = game;
        var rect = box.ImgBtnOk.GetComponent<RectTransform>();
        // Only X may change, so the height is read before MsgOkInit. The check that X is not 0
        // beforehand makes the later 0 a real move.
        float y = rect.AnchoredPosition.Y;
        Assert.NotEqual(0f, rect.AnchoredPosition.X);
        box.MsgOkInit("Saved", "OK");
        Assert.Equal(new Vector2(0f, y), rect.AnchoredPosition);
        Assert.False(box.ImgBtnCancel.ActiveSelf);
        Assert.True(box.ImgBtnOk.ActiveSelf);
        Assert.Equal(("Saved", "OK"), (box.TxtMsg.Value, box.TxtBtnOk.Value));
    }
}
