// Tests speak the server's own wire records, so a renamed or reordered member fails here first.
global using Message = Island.Server.Game.ClientMessage;
global using Snapshot = Island.Server.Game.ServerMessage;
