using Headcount.Engine;
using System.Numerics;

namespace Varnet;

/// <summary>A message box: a message and up to two buttons (OK and cancel) with their captions.</summary>
public class MsgboxScript : Script
{
    public GameObject ImgBtnOk;
    public GameObject ImgBtnCancel;
    public Text TxtMsg;
    public Text TxtBtnOk;
    public Text TxtBtnCancel;

    /// <summary>A message with both buttons.</summary>
    public void Init(string message, string okCaption, string cancelCaption)
    {
        SetText(TxtMsg, message);
        SetText(TxtBtnOk, okCaption);
        SetText(TxtBtnCancel, cancelCaption);
    }

    /// <summary>A message alone, without buttons.</summary>
    public void MsgOnlyInit(string message)
    {
        SetText(TxtMsg, message);
        ImgBtnOk?.SetActive(false);
        ImgBtnCancel?.SetActive(false);
    }

    /// <summary>A message with the OK button alone, moved to the middle.</summary>
    public void MsgOkInit(string message, string okCaption)
    {
        ImgBtnCancel?.SetActive(false);
        var rect = ImgBtnOk?.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new Vector2(0f, rect.AnchoredPosition.Y);
        SetText(TxtMsg, message);
        SetText(TxtBtnOk, okCaption);
    }

    private static void SetText(Text label, string value)
    {
        if (label != null) label.Value = value;
    }
}
