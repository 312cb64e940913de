using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Reveals a label's text one character every <see cref="tick"/> frames, the next character highlighted, then
/// shows the whole text and raises <see cref="onTypeComplete"/>. <see cref="Run"/> takes the label's current text.
/// </summary>
public sealed class TypeWriterEffect : Behaviour
{
    /// <summary>Raised when the whole text shows.</summary>
    public sealed class OnTypeCompleteHandler : EngineEvent;

#pragma warning disable IDE1006 // script-facing name
    /// <summary>The full text.</summary>
    public string words = string.Empty;
    /// <summary>Frames per revealed character.</summary>
    public int tick = 5;
    /// <summary>Whether the text is being revealed.</summary>
    public bool isActive;
    /// <summary>How many characters show in full.</summary>
    public int currentPos;
    /// <summary>The label.</summary>
    public Text? myText;
    /// <summary>Raised when the whole text shows.</summary>
    public readonly OnTypeCompleteHandler onTypeComplete = new();
    /// <summary>The look of the character about to appear.</summary>
    public string color = "<size=40><color=#00F1FF>{0}</color></size>";
#pragma warning restore IDE1006
    private int _frames;

    /// <summary>Starts revealing the label's current text (twice as fast per frame at 30 frames a second or less).</summary>
    public void Run()
    {
        if (EngineRuntime.TargetFrameRate <= 30) tick /= 2;
        myText = GetComponent<Text>();
        words = myText?.Value ?? string.Empty;
        if (myText is not null) myText.Value = string.Empty;
        currentPos = 0;
        _frames = 0; // counted from the start, so the text types the same however many frames came before
        isActive = true;
    }

    public override void Update()
    {
        if (!isActive) return;
        if (tick <= 0) tick = 1;
        if (++_frames % tick != 0) return;
        currentPos++;
        if (currentPos >= words.Length)
        {
            Finish();
            return;
        }
        if (myText is { IsAlive: true } label)
            label.Value = words[..currentPos] + string.Format(System.Globalization.CultureInfo.InvariantCulture, color, words[currentPos]);
    }

    private void Finish()
    {
        currentPos = 0;
        isActive = false;
        if (myText is { IsAlive: true } label) label.Value = words;
        onTypeComplete.Invoke();
    }
}
