// Each class starts its own virtual display and program; a few at a time keep the machine responsive.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
