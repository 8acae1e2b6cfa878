global using TugOfWool.Engine.Scene;
