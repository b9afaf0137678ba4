// The current script loader and the log hooks are process-wide: the Lua tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
