-- Content.Chapters: the chapters the home screen lists, in order. A chapter names its rooms (modules under
-- Content.Rooms, played in this order and joined by grid transfers); the last room is the boss room.
--   id      the key its "done" mark is saved under ("ChapterDone.<id>")
--   title   the page of the home screen's chapter list
--   story   the line the home screen types out when the chapter is selected
--   rooms   room module names
return {
    {
        id = 'yard', title = 'Chapter 1: The Yard',
        story = 'The yard gates are down. Hold the line, commander.',
        rooms = { 'Content.Rooms.YardGate', 'Content.Rooms.YardDepot', 'Content.Rooms.YardCells', 'Content.Rooms.YardBoss' },
    },
    {
        id = 'foundry', title = 'Chapter 2: The Foundry',
        story = 'Sparks in the foundry: heavier machines are waking.',
        rooms = { 'Content.Rooms.FoundryLine', 'Content.Rooms.YardCells', 'Content.Rooms.YardDepot', 'Content.Rooms.YardBoss' },
    },
    {
        id = 'core', title = 'Chapter 3: The Core',
        story = 'The core hums below. Whatever built them is close.',
        rooms = { 'Content.Rooms.CoreVault', 'Content.Rooms.FoundryLine', 'Content.Rooms.YardBoss' },
    },
}
