namespace Bench; class P{static void Main(){}}
