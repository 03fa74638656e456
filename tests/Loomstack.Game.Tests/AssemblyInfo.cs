// The game's singletons (director, wallet, store slot) are class-wide, as the scene expects; tests that build
// scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
