using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Social;

/// <summary>The table chat: a panel that slides in with the quick messages, and the bubbles of
/// received messages at the senders' seats. It lives as long as the table screen.</summary>
public sealed class ChatUI : CurrentInstance<ChatUI>
{
    public FadeGroup _UI = null!;
    public Node panelRect = null!;

    /// <summary>Where the quick-message cells go inside the panel.</summary>
    public Node cellParent = null!;

    /// <summary>Builds one chat cell under a parent: a quick message or a bubble.</summary>
    public Func<Node, ChatCell> chatCellTemplate = null!;

    /// <summary>Where received bubbles go: the table screen.</summary>
    public Node bubbleParent = null!;

    public Vector3 originalPos;
    public Vector3 refPos = Vector3.Zero;
    public string[] msgArr = QuickChat.Messages.ToArray();
    public bool resetTap;
    public bool isOriginal;

    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.5f;

    private readonly List<ChatCell> _bubbles = new();

    public bool IsOpen => Node.LocalScale.X == 1f;

    public void InitUI()
    {
        Node.LocalScale = Vector3.One;
        if (!isOriginal)
        {
            originalPos = panelRect.Position;
            isOriginal = true;
        }
        // A close still running would hide the panel again when it ends.
        Node.KillTweens();
        panelRect.KillTweens();
        CancelInvoke(ClearTap);
        foreach (var child in cellParent.Children.ToList())
        {
            child.Destroy();
        }
        foreach (var m in msgArr)
        {
            chatCellTemplate(cellParent).init(m);
        }
        Tween.Value(Node, 0f, 1f, OpenSeconds, a => _UI.Alpha = a).SetEase(Ease.OutExpo);
        panelRect.MoveTo(refPos, OpenSeconds).SetEase(Ease.OutExpo);
        resetTap = true;
        Invoke(ClearTap, OpenSeconds);
    }

    public void OnUIBtnClick(string str)
    {
        if (resetTap)
        {
            return;
        }
        GS.Inst.PlaySFX(0);
        if (str == "close")
        {
            CloseUI();
        }
    }

    public void CloseUI()
    {
        if (Node.LocalScale.X != 1f)
        {
            return;
        }
        resetTap = true;
        Node.KillTweens();
        panelRect.KillTweens();
        CancelInvoke(ClearTap);
        panelRect.MoveTo(originalPos, CloseSeconds).SetEase(Ease.OutExpo);
        Tween.Value(Node, 1f, 0f, CloseSeconds, a => _UI.Alpha = a).SetEase(Ease.OutExpo).OnComplete(DisableScreen);
        Invoke(ClearTap, CloseSeconds);
    }

    public void DisableScreen() => Node.LocalScale = Vector3.Zero;

    /// <summary>Closed at once, without the animation: back at rest, faded out, taps free.</summary>
    public void ShutAtOnce()
    {
        Node.KillTweens();
        panelRect.KillTweens();
        CancelInvoke(ClearTap);
        resetTap = false;
        _UI.Alpha = 0;
        if (isOriginal)
        {
            panelRect.Position = originalPos;
        }
        DisableScreen();
    }

    /// <summary>Shows a received message as a bubble at the sender's seat. The message's fields
    /// are read at the top of <paramref name="obj"/>, or under its own "data" key.</summary>
    public void RefreshScroll(JsonObject obj)
    {
        var data = ChatMessage.Unwrap(obj);
        var parent = bubbleParent ?? LPlayUI.Inst?.Node;
        if (parent == null)
        {
            return;
        }
        var cell = chatCellTemplate(parent);
        cell.Node.SetAsLastSibling();
        cell.showCloudChat(data);
        GS.Inst?.PlaySFX(GS.ChatSfx);
        _bubbles.RemoveAll(b => b.Node.IsDestroying || b.Node.IsDestroyed);
        _bubbles.Add(cell);
    }

    /// <summary>Takes away the bubbles of an earlier table.</summary>
    public void ResetChatHistory()
    {
        foreach (var bubble in _bubbles)
        {
            bubble.AutoDestroy();
        }
        _bubbles.Clear();
    }

    /// <summary>The bubbles on screen now.</summary>
    public IReadOnlyList<ChatCell> Bubbles
    {
        get
        {
            _bubbles.RemoveAll(b => b.Node.IsDestroying || b.Node.IsDestroyed);
            return _bubbles;
        }
    }

    private void ClearTap() => resetTap = false;
}
