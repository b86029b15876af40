namespace Tarung.Game;
