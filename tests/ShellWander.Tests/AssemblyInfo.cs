// Game code keeps process-wide statics (the global bus, the update register, the network clock); tests reset
// and bind them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
