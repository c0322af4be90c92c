// The player loop and the services are static state: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
