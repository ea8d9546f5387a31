// Test cases run one at a time. Game objects now work in the engine that made them, and real time
// comes from each engine's own clock, but the static facades (Time, Input, Screen, Physics, ...)
// still reach the one current engine of the process, the log and its listeners are process-wide,
// and the game keeps single instances; two engines stepping on two threads would see each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
