// The engine and the game keep process-wide statics (the running engine, single instances, the
// log), so test cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
