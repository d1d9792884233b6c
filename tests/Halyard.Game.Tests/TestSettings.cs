// The game's service registry (CORE) is static, so two game worlds built at once would overwrite
// each other's services: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
