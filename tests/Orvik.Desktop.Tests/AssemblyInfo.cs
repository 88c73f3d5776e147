// Window and audio-device tests share process-wide native state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
