# The standalone Lanefire server: built with the SDK, run on the ASP.NET Core runtime image as its
# unprivileged "app" user, with the data folder (SQLite store, pictures) on a volume.
#   docker build -t lanefire-server .
#   docker run -d -p 8080:8080 -v lanefire-data:/data lanefire-server
# Settings are LANEFIRE_* variables (see `docker run --rm lanefire-server --help`).
ARG SDK_IMAGE=mcr.microsoft.com/dotnet/sdk:10.0
ARG RUNTIME_IMAGE=mcr.microsoft.com/dotnet/aspnet:10.0

FROM ${SDK_IMAGE} AS build
WORKDIR /src
# The project alone first, so a change to the code does not restore the packages again.
COPY Directory.Build.props ./
COPY src/Lanefire.Server/Lanefire.Server.csproj src/Lanefire.Server/
RUN dotnet restore src/Lanefire.Server/Lanefire.Server.csproj
COPY src/Lanefire.Server/ src/Lanefire.Server/
RUN dotnet publish src/Lanefire.Server/Lanefire.Server.csproj -c Release -o /app --no-restore -p:UseAppHost=false

FROM ${RUNTIME_IMAGE}
WORKDIR /app
COPY --from=build /app ./
RUN mkdir -p /data && chown app:app /data && chmod 0700 /data
USER app
ENV LANEFIRE_URLS=http://0.0.0.0:8080 \
    LANEFIRE_DATA_DIR=/data \
    DOTNET_CLI_TELEMETRY_OPTOUT=1
VOLUME ["/data"]
EXPOSE 8080
# The runtime image has no curl: the server's own probe command asks /healthz.
HEALTHCHECK --interval=30s --timeout=5s --start-period=15s --retries=3 \
    CMD ["dotnet", "/app/Lanefire.Server.dll", "health", "http://127.0.0.1:8080/healthz"]
ENTRYPOINT ["dotnet", "/app/Lanefire.Server.dll"]
