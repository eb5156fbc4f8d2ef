// The game's services are process-wide singletons (story store, rules service, binding registry, language), so
// test classes in this assembly run one at a time rather than racing on them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
