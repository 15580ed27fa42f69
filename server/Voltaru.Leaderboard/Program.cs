using Voltaru.Leaderboard;

var app = LeaderboardApp.Build(args);
app.Run();

/// <summary>The entry point, named so that the in-process test host can start the same application.</summary>
public partial class Program;
