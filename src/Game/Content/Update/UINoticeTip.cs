using System.Collections;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The notice dialog: a title, a message and one to three buttons, shown on the view the launch hands over.
/// A press runs the button's callback, records its index in <see cref="LastClickIndex"/> and hides the view.
/// </summary>
[Patchable]
public sealed class UINoticeTip : MonoSingleton<UINoticeTip>
{
    private static readonly string[] ButtonPaths = ["ContentRoot/ButtonOne", "ContentRoot/ButtonTwo", "ContentRoot/ButtonThree"];
    private GameObject? _go;
    private readonly Action?[] _callbacks = new Action?[3];

    /// <summary>The index of the last pressed button, or -1 while the dialog waits.</summary>
    public int LastClickIndex { get; private set; } = -1;

    /// <summary>The title and message of the dialog now showing (or last shown).</summary>
    public string Title { get; private set; } = string.Empty;
    public string Content { get; private set; } = string.Empty;
    public IReadOnlyList<string> ButtonTexts => _buttonTexts;
    private string[] _buttonTexts = [];

    /// <summary>Whether a dialog is showing and waiting for a press.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>When set, a shown dialog presses its first button by itself in the next frame (unattended runs).</summary>
    public static bool AutoConfirm { get; set; }

    /// <summary>Raised whenever a dialog is shown, with its title.</summary>
    public static event Action<string>? Shown;

#pragma warning disable IDE1006 // script-facing name
    public GameObject? UIGameObject
#pragma warning restore IDE1006
    {
        get => _go;
        set
        {
            _go = value;
            if (IsNull(_go)) return;
            for (int i = 0; i < ButtonPaths.Length; i++)
            {
                int index = i;
                LaunchUi.BindClick(_go!.Transform.Find(ButtonPaths[i]), () => Press(index));
            }
            _go!.SetActive(false);
        }
    }

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
        => Show(title, content, [btnText], [callback]);

    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
        => Show(title, content, [btnText1, btnText2], [callback1, callback2]);

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
        => Show(title, content, [btnText1, btnText2, btnText3], [callback1, callback2, callback3]);

    private void Show(string title, string content, string[] texts, Action?[] callbacks)
    {
        Title = title;
        Content = content;
        _buttonTexts = texts;
        LastClickIndex = -1;
        Array.Clear(_callbacks);
        callbacks.CopyTo(_callbacks, 0);
        IsShowing = true;
        Logger.Log("UINoticeTip: {0} / {1} [{2}]", title, content, string.Join("|", texts));
        if (IsNull(_go))
        {
            Logger.LogError("UINoticeTip view has not been set! " + title);
        }
        else
        {
            var t = _go!.Transform;
            LaunchUi.SetText(t.Find("BgRoot/BgParent/m_WinTitle"), title);
            LaunchUi.SetText(t.Find("ContentRoot/m_NoticeInfo"), content);
            for (int i = 0; i < ButtonPaths.Length; i++)
            {
                var button = t.Find(ButtonPaths[i]);
                button?.GameObject.SetActive(i < texts.Length);
                if (i < texts.Length) LaunchUi.SetText(t.Find(ButtonPaths[i] + "/Button/m_text"), texts[i]);
            }
            _go.SetActive(true);
        }
        Shown?.Invoke(title);
        if (AutoConfirm) StartRoutine(PressLater());
    }

    private IEnumerator PressLater()
    {
        yield return null;
        if (IsShowing) Press(0);
    }

    /// <summary>Presses button <paramref name="index"/> of the dialog now showing.</summary>
    public void Press(int index)
    {
        if (!IsShowing || index < 0 || index >= _buttonTexts.Length) return;
        IsShowing = false;
        var cb = _callbacks[index];
        Array.Clear(_callbacks);
        try { cb?.Invoke(); }
        catch (Exception e) { Logger.LogError("UINoticeTip callback err : {0}\n{1}", e.Message, e.StackTrace); }
        LastClickIndex = index;
        if (!IsNull(_go)) _go!.SetActive(false);
    }

    /// <summary>Waits until a button has been pressed.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        if (!IsNull(_go)) Destroy(_go);
        _go = null;
        IsShowing = false;
        base.Dispose();
    }
}
