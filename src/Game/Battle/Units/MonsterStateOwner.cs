using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>Finds the monster that a state machine belongs to.</summary>
internal static class MonsterStateOwner
{
    /// <summary>
    /// From the state machine's own object up through its parents: a level-of-detail root ends the search with none,
    /// the first monster controller found is the owner.
    /// </summary>
    public static MonsterScript? Find(Animator animator)
    {
        for (var t = animator.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<MonsterLod>() is not null) return null;
            var monster = go.GetComponent<MonsterScript>();
            if (monster is not null) return monster;
        }
        return null;
    }
}
