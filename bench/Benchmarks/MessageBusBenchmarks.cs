namespace TimberYard.Benchmarks;

// =====================================================================================================
// MESSAGE BUS SEND: FOR THE LEAD TO FILL IN ONCE THE GAME'S MESSAGE BUS EXISTS.
//
// Measure one synchronous send of a message kind that has one registered listener (for example a gold
// change with its new amount), in steady state, with [MemoryDiagnoser] like the other benchmarks, and
// add its figures to bench/RESULTS.md. The project already references the game. Sketch:
//
// [MemoryDiagnoser]
// public class MessageBusBenchmarks
// {
//     [GlobalSetup]
//     public void Setup()
//     {
//         // Reset the game's singletons, register one listener for the message kind.
//     }
//
//     [Benchmark(Description = "message bus send, one listener")]
//     public void Send()
//     {
//         // Send the message once.
//     }
// }
// =====================================================================================================
