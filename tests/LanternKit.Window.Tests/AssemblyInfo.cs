// One engine runtime (and one window) per process at a time: the window tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
