// The app keeps process-wide state (the controller instance, platform settings, the analytics
// client), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
