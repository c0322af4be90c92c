// Scene tests share the static loop and log, so they must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
