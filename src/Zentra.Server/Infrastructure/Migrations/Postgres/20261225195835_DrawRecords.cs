/*
 * Creates the draw_records table with its key, its link to users and two indexes, and drops it
 * again on the way down. Up needs the users table to exist already, because the foreign key refers
 * to it.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Zentra.Server.Infrastructure.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class DrawRecords : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Id is generated by the database when an insert gives none. IdempotencyKey is the
            // only column that may be null.
            migrationBuilder.CreateTable(
                name: "draw_records",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    UserId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    IdempotencyKey = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: true),
                    CollectionId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    CollectionKey = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    GachaponKey = table.Column<string>(type: "character varying(16)", maxLength: 16, nullable: false),
                    PaidGem = table.Column<int>(type: "integer", nullable: false),
                    CompensateGem = table.Column<int>(type: "integer", nullable: false),
                    GemAfter = table.Column<int>(type: "integer", nullable: false),
                    ItemsJson = table.Column<string>(type: "text", nullable: false),
                    CreatedOn = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_draw_records", x => x.Id);
                    // Deleting a user deletes that user's rows here too, so a record cannot
                    // outlive its account.
                    table.ForeignKey(
                        name: "FK_draw_records_users_UserId",
                        column: x => x.UserId,
                        principalTable: "users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Lets one user's records be read in Id order, or from a given Id on, without sorting
            // or scanning those of others.
            migrationBuilder.CreateIndex(
                name: "IX_draw_records_UserId_Id",
                table: "draw_records",
                columns: new[] { "UserId", "Id" });

            // Makes the database refuse a second row with the same user and key, even when two
            // requests race. Two users may each hold a key "k1". PostgreSQL treats nulls as
            // distinct in a unique index, so a user can have many rows without a key.
            migrationBuilder.CreateIndex(
                name: "IX_draw_records_UserId_IdempotencyKey",
                table: "draw_records",
                columns: new[] { "UserId", "IdempotencyKey" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Both indexes and the constraints go with the table, so they need no steps of their
            // own; the stored rows are lost.
            migrationBuilder.DropTable(
                name: "draw_records");
        }
    }
}
