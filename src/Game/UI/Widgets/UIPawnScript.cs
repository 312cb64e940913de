using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// The health bar over a battle unit: the current layer drops at once and a trailing layer follows it down; an
/// optional number in sprite digits; two optional countdown rings; an aim mark; a shake; a debug text. After all
/// per-frame updates it places itself <see cref="HeightOffset"/> UI units above the unit. Scripts call
/// <see cref="Init"/> once, then <see cref="SetHPValue"/> whenever the unit's health changes.
/// </summary>
[Patchable]
public sealed class UIPawnScript : Behaviour
{
    private const float DamageDelay = 0.2f;
    private const float DamageTime = 0.5f;
    private const float HealTime = 1.5f;
    private const float NumberTime = 1.5f;
    private const float MinLivingRate = 0.05f;
    private const string DigitPrefix = "w";

    private Image? _preemptive;
    private GameObject? _preemptiveGroup;
    private Image? _chase;
    private GameObject? _chaseGroup;
    private Animator? _hpAnimator;
    private Image? _tween;
    private Image? _cur;
    private Text? _hpText;
    /// <summary>How far above the unit's projected position the bar sits, in UI units.</summary>
    public float HeightOffset = 100f;
    private int _curHP;
    private float _curRate;
    private GameObject? _aimMark;
    private RectTransform? _parentRect;
    private RectTransform? _rect;
    private Transform? _target;
    private Tween? _numTween;
    // The bar's own tween objects, started over on every hit, so a hit in steady state allocates nothing.
    private Tween? _trailRun, _curRun, _numberRun;
    private int _shownNumber = int.MinValue;
    // Made once, so a hit builds no closures: the layers' fill accessors and the number tween's steps.
    private Func<float>? _getTrail, _getCur;
    private Action<float>? _setTrail, _setCur, _stepNumber;
    private Action? _numberDone;

    /// <summary>The health the bar shows now (the last <see cref="SetHPValue"/>).</summary>
    public int CurrentHP => _curHP;

    /// <summary>The fill rate the bar moves to (the last <see cref="SetHPValue"/>).</summary>
    public float CurrentRate => _curRate;

    /// <summary>
    /// Finds the bar's parts, fills both layers, hides the rings and the aim mark, and places the bar over
    /// <paramref name="target"/> inside <paramref name="parentRect"/> (the UI layer's rectangle).
    /// </summary>
    public void Init(RectTransform? parentRect, GameObject? target, bool showHP, bool showHPNum)
    {
        var hp = Transform.Find("HP");
        if (hp is not null)
        {
            hp.LocalRotation = Quaternion.Identity;
            _hpAnimator = hp.GameObject.GetComponent<Animator>();
            _tween = hp.Find("Tween")?.GameObject.GetComponent<Image>();
            _cur = hp.Find("Cur")?.GameObject.GetComponent<Image>();
            if (_tween is not null) _tween.FillAmount = 1f;
            if (_cur is not null) _cur.FillAmount = 1f;
        }
        var preemptive = Transform.Find("HP/Buff/PreemptiveProgress");
        if (preemptive is not null)
        {
            _preemptiveGroup = preemptive.GameObject;
            _preemptive = preemptive.Find("Preemptive")?.GameObject.GetComponent<Image>();
            _preemptiveGroup.SetActive(false);
        }
        var chase = Transform.Find("HP/Buff/ChaseProgress");
        if (chase is not null)
        {
            _chaseGroup = chase.GameObject;
            _chase = chase.Find("Chase")?.GameObject.GetComponent<Image>();
            _chaseGroup.SetActive(false);
        }
        _curHP = 0;
        _curRate = 0f;
        hp?.GameObject.SetActive(showHP);
        var text = hp?.Find("m_Text");
        if (text is not null)
        {
            text.GameObject.SetActive(showHPNum);
            if (showHPNum)
            {
                _hpText = text.GameObject.GetComponent<Text>();
                if (_hpText is not null) _hpText.Value = string.Empty;
                _shownNumber = int.MinValue;
            }
        }
        var aim = Transform.Find("AimMark");
        if (aim is not null)
        {
            _aimMark = aim.GameObject;
            _aimMark.SetActive(false);
        }
        _parentRect = parentRect;
        _rect = GetComponent<RectTransform>();
        _target = EngineObject.IsNull(target) ? null : target!.Transform;
        _getTrail = () => _tween!.FillAmount;
        _setTrail = v => _tween!.FillAmount = v;
        _getCur = () => _cur!.FillAmount;
        _setCur = v => _cur!.FillAmount = v;
        _stepNumber = v => ShowNumber((int)v);
        _numberDone = () => _numTween = null;
        Place();
    }

    /// <summary>
    /// Shows health <paramref name="curHP"/> of <paramref name="hp"/>. A drop sets the current layer at once and
    /// lets the trailing layer follow after 0.2 s over 0.5 s; a rise grows both layers over 1.5 s while the number
    /// counts up. A living unit always shows at least a 0.05 sliver; <paramref name="hp"/> of 0 or less shows nothing.
    /// </summary>
    public void SetHPValue(int curHP, int hp)
    {
        float rate = hp <= 0 ? 0f : (float)curHP / hp;
        if (hp > 0 && curHP > 0 && rate < MinLivingRate) rate = MinLivingRate;
        if (hp > 0 && curHP <= 0) rate = 0f;
        if (_tween is { IsAlive: true } tween && _cur is { IsAlive: true } cur)
        {
            Tween.KillAll(tween, complete: true);
            Tween.KillAll(cur, complete: true);
            if (rate < _curRate)
            {
                cur.FillAmount = rate;
                _trailRun = Tween.To(_trailRun, _getTrail!, _setTrail!, rate, DamageTime).SetDelay(DamageDelay).SetTarget(tween);
            }
            else if (rate > _curRate)
            {
                _trailRun = Tween.To(_trailRun, _getTrail!, _setTrail!, rate, HealTime).SetTarget(tween);
                _curRun = Tween.To(_curRun, _getCur!, _setCur!, rate, HealTime).SetTarget(cur);
            }
        }
        if (_hpText is { IsAlive: true })
        {
            _numTween?.Complete();
            _numTween = null;
            if (curHP > _curHP)
            {
                // The running count was completed above, so only this one can still report its end.
                _numTween = _numberRun = Tween.Float(_numberRun, _curHP, curHP, NumberTime, _stepNumber!).OnComplete(_numberDone).SetTarget(_hpText);
            }
            else ShowNumber(curHP);
        }
        _curHP = curHP;
        _curRate = rate;
    }

    // The label's text changes only when the whole number does, so a count-up builds nothing per frame.
    private void ShowNumber(int value)
    {
        if (value == _shownNumber || _hpText is not { IsAlive: true } label) return;
        _shownNumber = value;
        label.Value = UITool.CastNumToUIText(value, DigitPrefix);
    }

    /// <summary>Shows or hides the bar group "HP".</summary>
    public void ShowHP(bool show) => Transform.Find("HP")?.GameObject.SetActive(show);

    /// <summary>Shows or hides the aim mark, if the bar has one.</summary>
    public void ShowAimMark(bool show)
    {
        if (!EngineObject.IsNull(_aimMark)) _aimMark!.SetActive(show);
    }

    /// <summary>Sets the text of "m_DebugText", if the bar has one.</summary>
    public void ShowDebugText(string text)
    {
        var label = Transform.Find("m_DebugText")?.GameObject.GetComponent<Text>();
        if (label is not null) label.Value = text;
    }

    /// <summary>Fires the bar group's "Shake" trigger.</summary>
    public void ShakeHP()
    {
        if (!EngineObject.IsNull(_hpAnimator)) _hpAnimator!.SetTrigger("Shake");
    }

    /// <summary>Runs the chase ring from full to empty in <paramref name="time"/> seconds, then hides it.</summary>
    public void TweenChase(float time) => RunRing(_chaseGroup, _chase, time);

    /// <summary>Runs the preemptive ring from full to empty in <paramref name="time"/> seconds, then hides it.</summary>
    public void TweenPreemptive(float time) => RunRing(_preemptiveGroup, _preemptive, time);

    private static void RunRing(GameObject? group, Image? image, float time)
    {
        if (EngineObject.IsNull(group)) return;
        if (image is not null) Tween.KillAll(image);
        group!.SetActive(true);
        if (image is null || !image.IsAlive) return;
        image.FillAmount = 1f;
        Tween.To(() => image.FillAmount, v => image.FillAmount = v, 0f, time)
            .SetTarget(image)
            .OnComplete(() => { if (group.IsAlive) group.SetActive(false); });
    }

    public override void LateUpdate()
    {
        if (EngineRuntime.Watched) Place(); // where the bar is drawn matters to nothing in the battle
    }

    private void Place()
    {
        if (EngineObject.IsNull(_target) || EngineObject.IsNull(_rect)) return;
        if (UITool.CheckWorldPositionToLocalRect(_parentRect, _target!.Position, out var local))
            _rect!.AnchoredPosition = local + new Vector2(0f, HeightOffset);
    }

    public override void OnDestroy()
    {
        _numTween?.Kill();
        _numTween = null;
        _target = null;
    }
}
