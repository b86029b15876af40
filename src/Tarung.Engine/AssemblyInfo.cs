namespace Tarung.Engine;
