-- Content.Monsters: the monster kinds, by the name the rooms' waves use. A kind is a template (its model, collider
-- and pawn) and its tuning:
--   prefab   the template path            hp      health points
--   speed    world units a second          melee   damage of one melee hit (once a second while in reach)
--   reach    melee reach beyond the radii  score   points for the kill
--   heavy    true: a hit pushes the tank back and shakes the camera; the bar shows the number
--   shoots   true: fires at the tank from up to 14 units, every 2.2 s
--   coins    coins thrown when killed (default 2, 4 when heavy)
--   boss     true: the room's boss (arrival and defeat sequences, the reward roll after it)
return {
    grunt   = { prefab = 'Prefabs/Battle/MonsterGrunt.prefab',   hp = 40, speed = 3.4, melee = 7,  reach = 0.7, score = 10 },
    brute   = { prefab = 'Prefabs/Battle/MonsterBrute.prefab',   hp = 90, speed = 2.2, melee = 16, reach = 0.9, score = 30, heavy = true },
    spitter = { prefab = 'Prefabs/Battle/MonsterSpitter.prefab', hp = 40, speed = 2.8, melee = 5,  reach = 0.7, score = 20, shoots = true },
    warlord = { prefab = 'Prefabs/Battle/LevelWarlord.prefab',   hp = 450, speed = 1.8, melee = 18, reach = 1.4, score = 150, heavy = true, coins = 10, boss = true },
}
