// The sync tests set the process-wide platform, paths and settings; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
