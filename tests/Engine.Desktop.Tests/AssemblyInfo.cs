// Raylib keeps one window, one GL context and one audio device per process and is not thread-safe:
// the tests that touch it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
