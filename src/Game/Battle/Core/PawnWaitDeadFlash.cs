using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The blinking glow of a pawn waiting to die: red, white, off in steps of two frames, its power rising by 0.2 every
/// three frames without end. It drives the renderers of the pawn's hit flash.
/// </summary>
public sealed class PawnWaitDeadFlash
{
    private static readonly Color RimRed = new(1f, 0f, 0f, 1f);
    private PawnHitFlash? _hitFlash;
    private int _frame;

    public PawnWaitDeadFlash(PawnHitFlash hitFlash) => _hitFlash = hitFlash;

    /// <summary>One frame of the glow.</summary>
    public void Update()
    {
        if (_hitFlash is null) return;
        float power = _frame / 3 * 0.2f;
        switch (_frame % 6)
        {
            case 0:
            case 1: _hitFlash.SetRimLight(RimRed, power); break;
            case 2:
            case 3: _hitFlash.SetRimLight(Color.White, power); break;
            default: _hitFlash.SetRimLight(Color.White, 0f); break;
        }
        _frame++;
    }

    public void Dispose() => _hitFlash = null;
}
