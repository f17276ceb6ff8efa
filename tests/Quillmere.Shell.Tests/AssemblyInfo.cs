// The shell's managers, the engine log, the world and the Lua state are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
