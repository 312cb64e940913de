using System.Collections;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The slot-machine roll shared by the skill button and the reward slot: the bar runs 0 → 1 over the list a given
/// number of times, its label showing the entry under the bar, then runs past the chosen entry by the overshoot and
/// eases back onto it. Entry i of n sits at bar value i ÷ (n − 1). Everything runs on unscaled time, so the roll goes
/// on while the game is paused.
/// </summary>
public abstract class SlotRollWidget : Behaviour
{
    /// <summary>The label that shows the entry under the bar.</summary>
    public new Text? Name;
#pragma warning disable IDE1006 // script-facing name
    /// <summary>The bar (0 to 1) that runs over the list.</summary>
    public Scrollbar? bar;
#pragma warning restore IDE1006

    private float _targetValue;
    private float _rollBackValue = -1f;
    private float _curIndex = -1f;
    private int _targetIndex;
    private int _leftRollTimes = -1;
    private string[] _names = [];
    private float _rollSpeed = 0.02f;
    private float _overRollValue = 0.1f;
    private float _barValue;
    private Routine? _roll;
    private Routine? _rollBack;

    /// <summary>The bar's value now (0 to 1).</summary>
    public float BarValue
    {
        get => bar is { IsAlive: true } b ? b.Value : _barValue;
        private set
        {
            _barValue = Maths.Clamp01(float.IsNaN(value) ? 0f : value);
            if (bar is { IsAlive: true } b) b.Value = _barValue;
        }
    }

    /// <summary>Runs still to go before the last one; −1 when no roll runs.</summary>
    public int LeftRollTimes => _leftRollTimes;

    /// <summary>Whether a roll or its roll-back is under way.</summary>
    public bool IsRolling => _leftRollTimes >= 0 || _rollBackValue >= 0f;

    private protected abstract void RaiseRollComplete();

    private protected void SetRollDataCore(float speed, float overRoll)
    {
        _rollSpeed = speed;
        _overRollValue = overRoll;
    }

    private protected void ChangeNameCore(string? name, float barValue)
    {
        if (Name is { IsAlive: true } label) label.Value = name ?? string.Empty;
        BarValue = barValue;
    }

    /// <summary>Starts a roll over <paramref name="names"/> that ends on names[<paramref name="realIndex"/>]; false when refused.</summary>
    private protected bool StartRoll(string[]? names, int rollTimes, int realIndex)
    {
        if (names is null || names.Length == 0)
        {
            Logger.LogError(GetType().Name + ": a roll needs at least one name; nothing rolls");
            return false;
        }
        if ((uint)realIndex >= (uint)names.Length)
        {
            Logger.LogError(GetType().Name + ": the chosen index " + realIndex + " lies outside the " + names.Length + " names; nothing rolls");
            return false;
        }
        StopRoutines();
        BarValue = 0f;
        _names = names;
        _targetIndex = realIndex;
        _leftRollTimes = rollTimes;
        if (names.Length == 1)
        {
            // One entry has no positions to run over: the roll lands on it at once.
            _leftRollTimes = -1;
            _targetValue = -1f;
            _rollBackValue = -1f;
            _curIndex = 0f;
            if (Name is { IsAlive: true } label) label.Value = names[0];
            RaiseRollComplete();
            return true;
        }
        _targetValue = _overRollValue + EntryValue(realIndex);
        BarValue = 0f;
        _roll = StartRoutine(RollRoutine());
        return true;
    }

    private float EntryValue(int index) => (float)index / (_names.Length - 1);

    private void StopRoutines()
    {
        _roll?.Stop();
        _roll = null;
        _rollBack?.Stop();
        _rollBack = null;
        _rollBackValue = -1f;
    }

    // Halves between two entries go to the even one.
    private void ShowUnderBar()
    {
        int n = _names.Length;
        if (n == 0) return;
        float index = MathF.Round(BarValue * (n - 1), MidpointRounding.ToEven);
        if (index == _curIndex) return;
        _curIndex = index;
        int i = Math.Clamp((int)index, 0, n - 1);
        if (Name is { IsAlive: true } label) label.Value = _names[i];
    }

    private IEnumerator RollRoutine()
    {
        while (true)
        {
            if (_leftRollTimes < 0) yield break;
            float step = _rollSpeed * Time.UnscaledDeltaTime;
            BarValue += step;
            ShowUnderBar();
            if (_leftRollTimes == 0)
            {
                if (step > MathF.Abs(BarValue - _targetValue))
                {
                    _targetValue = -1f;
                    _leftRollTimes = -1;
                    _rollBackValue = EntryValue(_targetIndex);
                    _roll = null;
                    _rollBack = StartRoutine(RollBackRoutine());
                    yield break;
                }
            }
            else if (1f - BarValue < 0.001f)
            {
                _leftRollTimes--;
                BarValue = 0f;
                ShowUnderBar();
            }
            yield return null;
        }
    }

    private IEnumerator RollBackRoutine()
    {
        while (true)
        {
            if (!(_rollBackValue >= 0f)) yield break;
            BarValue = Maths.Lerp(BarValue, _rollBackValue, Time.UnscaledDeltaTime * 10f);
            if (MathF.Abs(BarValue - _rollBackValue) < 0.001f)
            {
                if (Name is { IsAlive: true } label) label.Value = _names[_targetIndex];
                _curIndex = _targetIndex;
                BarValue = _rollBackValue;
                _rollBackValue = -1f;
                _rollBack = null;
                RaiseRollComplete();
                yield break;
            }
            yield return null;
        }
    }

    public override void OnDestroy() => StopRoutines();
}
