// The engine's clock, world and managers are process-wide, as the game expects: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
