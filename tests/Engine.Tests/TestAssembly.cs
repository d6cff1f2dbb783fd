// Engine state is static (preferences, log, data folder): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
