// Scenes publish controllers in static fields, so tests that build scenes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
