namespace GearHawks.Game;

/// <summary>A monster's birth movement, stepped once per frame until it calls the monster's BornOver.</summary>
public interface IMonsterBorn
{
    void Update();
}
