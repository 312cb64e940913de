// The engine keeps one process-wide runtime, so the tests of an assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: GearHawks.Game.Tests.MainThreadPerTest]
