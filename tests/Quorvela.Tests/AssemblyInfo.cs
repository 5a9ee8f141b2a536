// Tests move the XDG folders through environment variables, which the whole process shares.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
