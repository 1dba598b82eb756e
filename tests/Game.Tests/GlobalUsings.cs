global using Tests.Shared;
global using Game.Tests.Hub;
