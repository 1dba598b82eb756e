global using Game.Tests.Hub;
global using Tests.Shared;
