// Open bundles are found by name process-wide (templates resolve their assets that way), and several of
// these tests open bundles of the same names, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
