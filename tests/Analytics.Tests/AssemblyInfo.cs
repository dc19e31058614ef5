// Engine-bound tests share one engine context per host; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
