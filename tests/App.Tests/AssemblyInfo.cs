// The command line's commands write to the console and some read the environment (the data folder), both
// process-wide: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
