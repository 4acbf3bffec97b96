// One game window at a time on the test display: several software-GL windows starting together on one virtual
// screen made runs fail now and then (a window that never appeared, a picture taken from a busy screen).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
