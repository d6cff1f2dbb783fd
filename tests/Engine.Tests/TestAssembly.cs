// Engine state is static: tests that touch it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
