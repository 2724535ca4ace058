// Window tests share one display and the engine's static scene; run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
