// The desktop tests share one X display, and several of them type into "the Quelmora window" through the
// X server: run side by side, a key meant for one app would land in another's window. One at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
