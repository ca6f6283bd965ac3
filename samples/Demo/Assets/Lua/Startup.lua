-- First game module: the game's flow (boot, login, lobby, battle) lives in Game/App.
require("Game/App").Start()
