// Each class starts its own virtual display and program; six at a time keep the machine responsive.
[assembly: CollectionBehavior(MaxParallelThreads = 6)]
