namespace Tarung.Net;
