// The engine's scene, clock and preference store are class-wide, as in the game, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
