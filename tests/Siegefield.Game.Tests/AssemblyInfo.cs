// Each battle under test is its own world with its own state (the scene's BattleState, the world's
// settings), so test classes run side by side. What still shares something runs in one collection
// or alone: see SerialTests.cs.
