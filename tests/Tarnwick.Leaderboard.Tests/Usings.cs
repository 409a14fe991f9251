global using Tarnwick.Leaderboard.Tests.Support;
