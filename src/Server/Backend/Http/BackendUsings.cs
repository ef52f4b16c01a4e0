// What every route file of the backend names: the minimal-API builders, results and the wire helpers.
global using Mafia.Server.Backend.Http;
global using Microsoft.AspNetCore.Builder;
global using Microsoft.AspNetCore.Http;
global using Microsoft.AspNetCore.Routing;
