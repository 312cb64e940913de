namespace GearHawks.Game;

/// <summary>Collision layer numbers of the battle, and two ready-made masks (bit n for layer n).</summary>
public static class Layer
{
    public const int Player = 8;
    public const int Monster = 9;
    public const int Scene = 10;
    /// <summary>Bullets that other bullets can hit.</summary>
    public const int Bullet = 11;
    public const int TileWall = 12;
    public const int TileWater = 13;
    public const int Wingman = 14;
    public const int Guardian = 15;
    /// <summary>Blockers of monster bullets.</summary>
    public const int MonsterBulletBlock = 16;
    /// <summary><see cref="Scene"/>, <see cref="TileWall"/> and <see cref="TileWater"/>.</summary>
    public const int StaticBlockLayer = (1 << Scene) | (1 << TileWall) | (1 << TileWater);
    /// <summary><see cref="Scene"/> and <see cref="TileWall"/> (water excluded): what stops beams and the aim line.</summary>
    public const int BulletBlockLayer = (1 << Scene) | (1 << TileWall);
}
