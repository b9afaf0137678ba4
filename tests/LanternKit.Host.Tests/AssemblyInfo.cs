// The host keeps process-wide state (logger level, log sinks, the date functions' clock), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
