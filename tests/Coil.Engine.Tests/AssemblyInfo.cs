// The desktop device, the bridge and the advert service are one per process, and every headless
// host attaches the device: tests that ran at the same time would share its windows and input.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: ProcessWideStateGuard]
